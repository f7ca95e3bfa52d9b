/*
 * Follows one ResponseAction through its life: called, copied with its object, pointed at another
 * target, and left with a destroyed target. It holds two kinds of receivers, calls stored as
 * target and method name, and listeners added from code, and the steps build on each other, so the
 * expected lists grow from one to the next.
 */
using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.Tests.Core;

public class ValueActionTests
{
    public sealed class Dial : Component
    {
        public ResponseAction<float> changed = new();
    }

    public sealed class Needle : Component
    {
        public List<float> shown = new();

        public void Show(float value) => shown.Add(value);
    }

    [Fact]
    public void A_value_action_passes_the_value_to_its_targets_follows_copies_and_retargets_and_skips_destroyed_ones()
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var dialObject = world.CreateObject("Dial");
        var dial = dialObject.AddComponent<Dial>();
        var needle = world.CreateObject("Needle", dialObject.Transform).AddComponent<Needle>();
        var heard = new List<float>();
        // Bound by name; nameof keeps the binding right when the method is renamed.
        dial.changed.Add(needle, nameof(Needle.Show));
        dial.changed.AddListener(heard.Add);

        dial.changed.Invoke(0.25f);
        Assert.Equal(new[] { 0.25f }, needle.shown);
        Assert.Equal(new[] { 0.25f }, heard);

        // The copy calls its own needle; listeners added from code stay with the original.
        var copy = world.Instantiate(dialObject);
        var copyNeedle = copy.GetComponentInChildren<Needle>()!;
        copy.GetComponent<Dial>()!.changed.Invoke(0.75f);
        // The copy starts with the 0.25 already in the original's list, but in a list of its own,
        // because 0.75 does not show up in needle.shown.
        Assert.Equal(new[] { 0.25f, 0.75f }, copyNeedle.shown);
        Assert.Equal(new[] { 0.25f }, needle.shown);
        Assert.Equal(new[] { 0.25f }, heard);

        // A call pointed at another object calls that one from then on.
        var spare = world.CreateObject("Spare").AddComponent<Needle>();
        dial.changed.Calls[0].Target = spare;
        dial.changed.Invoke(0.5f);
        Assert.Equal(new[] { 0.5f }, spare.shown);
        Assert.Equal(new[] { 0.25f }, needle.shown);

        world.Destroy(spare.SceneObject);
        // Destruction takes effect in a step, so without this the target would still be alive for
        // the next Invoke.
        world.Step(1.0 / 60.0);
        dial.changed.Invoke(1f);
        Assert.Equal(new[] { 0.5f }, spare.shown);
        // The dead target is skipped without stopping the action, and the listener has heard all
        // three values invoked on the original.
        Assert.Equal(new[] { 0.25f, 0.5f, 1f }, heard);
    }
}
