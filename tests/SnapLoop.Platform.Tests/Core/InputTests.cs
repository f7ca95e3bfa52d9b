/*
 * Feeds scripted pointer, wheel and key input into a world and checks the per-frame state it turns
 * into. A script call queues input, and each world step consumes one queued frame. Touches are
 * observed from inside a component's Update by TouchLog, while keys are read from world.Input
 * after the step.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;

namespace SnapLoop.Platform.Tests.Core;

public class InputTests
{
    private sealed class TouchLog : Component
    {
        public readonly List<(TouchPhase Phase, Vector2 At)> touches = new();
        public float wheel;
        public int downs;
        public int ups;

        protected internal override void Update()
        {
            // Frames without a touch add no entry, so the list holds only the life of the touch;
            // wheel and button edges are summed on every frame.
            if (Input.TouchCount > 0)
            {
                var t = Input.GetTouch(0);
                touches.Add((t.Phase, t.Position));
            }

            wheel += Input.MouseWheel;
            downs += Input.GetMouseButtonDown(0) ? 1 : 0;
            ups += Input.GetMouseButtonUp(0) ? 1 : 0;
        }
    }

    [Fact]
    public void A_scripted_drag_becomes_touch_zero_with_began_moved_stationary_ended()
    {
        var script = new ScriptedInputSource();
        using var world = new World(new WorldOptions { InputSource = script });
        var log = world.CreateObject("Log").AddComponent<TouchLog>();
        // Seven queued frames, played by eight steps. The release also moves the pointer, to (30,
        // 10), yet that frame must report Ended at the new position and no extra Moved.
        script.Press(new Vector2(10, 10)).Idle().MoveTo(new Vector2(20, 10)).Release(new Vector2(30, 10)).Idle().Wheel(2).Wheel(-1);
        for (var i = 0; i < 8; i++)
        {
            world.Step(0.016);
        }

        Assert.Equal(
            new[]
            {
                (TouchPhase.Began, new Vector2(10, 10)),
                (TouchPhase.Stationary, new Vector2(10, 10)),
                (TouchPhase.Moved, new Vector2(20, 10)),
                (TouchPhase.Ended, new Vector2(30, 10)),
            },
            log.touches);
        Assert.Equal(1, log.downs);
        Assert.Equal(1, log.ups);
        // The two wheel frames sum to 2 - 1 = 1.
        Assert.Equal(1f, log.wheel);
    }

    [Fact]
    public void Keys_have_down_held_and_up_edges()
    {
        var script = new ScriptedInputSource();
        using var world = new World(new WorldOptions { InputSource = script });
        script.KeyDown(Key.Escape).Idle().KeyUp(Key.Escape);
        var seen = new List<(bool Down, bool Held, bool Up)>();
        for (var i = 0; i < 4; i++)
        {
            world.Step(0.016);
            seen.Add((world.Input.GetKeyDown(Key.Escape), world.Input.GetKey(Key.Escape), world.Input.GetKeyUp(Key.Escape)));
        }

        // Down and held are both true on the press frame, while on the release frame held is
        // already false. The fourth step runs past the script and shows that the up edge lasts one
        // frame.
        Assert.Equal(new[] { (true, true, false), (false, true, false), (false, false, true), (false, false, false) }, seen);
    }
}
