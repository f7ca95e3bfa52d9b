namespace SnapLoop.Platform.Core;

/// <summary>
/// The components that take one per-frame call, in the order they were enabled. Removal leaves a
/// hole that is closed after the pass, so a component removed during the pass is simply skipped
/// and nothing moves under the walk. A component put back (its updates resumed) goes back to its
/// place in that order; during a pass, a place the walk has already passed is taken after the
/// pass, so the walk never meets a component twice.
/// </summary>
internal sealed class UpdateList
{
    // The slot of a component waiting in the pending list to go back in after the pass.
    private const int PendingSlot = -2;

    private readonly UpdateKind kind;
    private readonly List<Component> pending = new(8);
    private Component?[] items = new Component?[256];
    private int count;
    private int holes;

    public UpdateList(UpdateKind kind) => this.kind = kind;

    public int Count => count;

    /// <summary>The index the running pass is at; -1 between passes.</summary>
    public int Cursor { get; set; } = -1;

    public Component? this[int index] => items[index];

    public void Add(Component c)
    {
        EnsureRoom();
        SetSlot(c, count);
        items[count++] = c;
    }

    /// <summary>Puts a component back at its place in the enable order.</summary>
    public void Insert(Component c)
    {
        if (GetSlot(c) != -1)
        {
            return;
        }

        var at = count;
        while (at > 0 && (items[at - 1] is not { } before || before.enableSequence > c.enableSequence))
        {
            at--;
        }

        if (at <= Cursor)
        {
            pending.Add(c);
            SetSlot(c, PendingSlot);
            return;
        }

        EnsureRoom();
        Array.Copy(items, at, items, at + 1, count - at);
        items[at] = c;
        count++;
        for (var i = at; i < count; i++)
        {
            if (items[i] is { } moved)
            {
                SetSlot(moved, i);
            }
        }
    }

    public void Remove(Component c)
    {
        var slot = GetSlot(c);
        if (slot == PendingSlot)
        {
            pending.Remove(c);
            SetSlot(c, -1);
            return;
        }

        if (slot < 0)
        {
            return;
        }

        items[slot] = null;
        SetSlot(c, -1);
        holes++;
    }

    /// <summary>Closes the holes left by removals, keeping the order, and puts back what waited for the pass to end.</summary>
    public void Compact()
    {
        if (holes > 0)
        {
            var w = 0;
            for (var r = 0; r < count; r++)
            {
                var c = items[r];
                if (c is null)
                {
                    continue;
                }

                items[w] = c;
                SetSlot(c, w);
                w++;
            }

            Array.Clear(items, w, count - w);
            count = w;
            holes = 0;
        }

        for (var i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            SetSlot(c, -1);
            Insert(c);
        }

        pending.Clear();
    }

    private void EnsureRoom()
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
    }

    private int GetSlot(Component c) => kind switch
    {
        UpdateKind.Update => c.updateSlot,
        UpdateKind.LateUpdate => c.lateUpdateSlot,
        _ => c.fixedUpdateSlot,
    };

    private void SetSlot(Component c, int slot)
    {
        switch (kind)
        {
            case UpdateKind.Update:
                c.updateSlot = slot;
                break;
            case UpdateKind.LateUpdate:
                c.lateUpdateSlot = slot;
                break;
            default:
                c.fixedUpdateSlot = slot;
                break;
        }
    }
}
