namespace SnapLoop.Platform.Core;

/// <summary>
/// The components that take one per-frame call, in the order they were enabled. Removal leaves a
/// hole that is closed after the pass, so a component removed during the pass is simply skipped
/// and nothing moves under the walk.
/// </summary>
internal sealed class UpdateList
{
    private readonly UpdateKind kind;
    private Component?[] items = new Component?[256];
    private int count;
    private int holes;

    public UpdateList(UpdateKind kind) => this.kind = kind;

    public int Count => count;

    public Component? this[int index] => items[index];

    public void Add(Component c)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        SetSlot(c, count);
        items[count++] = c;
    }

    public void Remove(Component c)
    {
        var slot = GetSlot(c);
        if (slot < 0)
        {
            return;
        }

        items[slot] = null;
        SetSlot(c, -1);
        holes++;
    }

    /// <summary>Closes the holes left by removals, keeping the order.</summary>
    public void Compact()
    {
        if (holes == 0)
        {
            return;
        }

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
