/*
 * Feeds a scripted device through DeviceInputSource into a World and checks what its input model
 * reports. A test changes the fake's fields, calls Step once to have them sampled, and then reads
 * world.Input. Presses and releases come from the difference between one step and the next, so the
 * order of changes and steps matters.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;

namespace SnapLoop.Platform.Tests.Input;

/// <summary>A window's device state, frame by frame, through the device input source into the input model.</summary>
public sealed class DeviceInputTests
{
    [Fact]
    public void Mouse_press_drag_and_release_become_touch_0_began_moved_ended()
    {
        var device = new FakeDevice();
        using var world = new World(new WorldOptions { InputSource = new DeviceInputSource(device) });
        var seen = new List<(TouchPhase Phase, Vector2 Position, Vector2 Delta)>();
        // Samples touch 0 during the step itself. Steps without a touch add nothing, so the six
        // steps below leave four entries.
        world.Rendering += w =>
        {
            if (w.Input.TouchCount > 0)
            {
                var t = w.Input.GetTouch(0);
                seen.Add((t.Phase, t.Position, t.DeltaPosition));
            }
        };

        device.Pointer = new Vector2(100f, 200f);
        world.Step(0.016);
        device.Buttons[0] = true;
        world.Step(0.016);
        Assert.True(world.Input.GetMouseButtonDown(0));
        // Moving from (100, 200) to (130, 180) must give a delta of (30, -20). The next step
        // leaves the pointer still and so gives Stationary with a zero delta.
        device.Pointer = new Vector2(130f, 180f);
        world.Step(0.016);
        world.Step(0.016);
        device.Buttons[0] = false;
        world.Step(0.016);
        Assert.True(world.Input.GetMouseButtonUp(0));
        world.Step(0.016);

        Assert.Equal(
            [
                (TouchPhase.Began, new Vector2(100f, 200f), Vector2.Zero),
                (TouchPhase.Moved, new Vector2(130f, 180f), new Vector2(30f, -20f)),
                (TouchPhase.Stationary, new Vector2(130f, 180f), Vector2.Zero),
                (TouchPhase.Ended, new Vector2(130f, 180f), Vector2.Zero),
            ],
            seen);
    }

    [Fact]
    public void Wheel_keys_secondary_button_typed_text_and_the_close_button_reach_the_input_model()
    {
        var device = new FakeDevice();
        using var world = new World(new WorldOptions { InputSource = new DeviceInputSource(device) });

        device.Wheel = -2f;
        device.Keys.Add(Key.Escape);
        // Only the primary button acts as a touch, so this one must register as a mouse button
        // while TouchCount stays 0.
        device.Buttons[1] = true;
        device.Typed.Enqueue('h');
        device.Typed.Enqueue('é');
        device.Typed.Enqueue(0x1F697); // a car, outside the 16-bit range
        world.Step(0.016);

        Assert.Equal(-2f, world.Input.MouseWheel);
        Assert.True(world.Input.GetKeyDown(Key.Escape));
        Assert.True(world.Input.GetMouseButtonDown(1));
        Assert.Equal(0, world.Input.TouchCount);
        Assert.Equal("hé\U0001F697", new string([.. world.Input.TypedCharacters]));
        Assert.False(world.Input.CloseRequested);

        // The fake keeps returning the same wheel value until it is changed, so it is cleared by
        // hand. The typed characters need no reset because the first step emptied their queue.
        device.Wheel = 0f;
        device.Keys.Clear();
        device.Close = true;
        world.Step(0.016);

        Assert.Equal(0f, world.Input.MouseWheel);
        Assert.True(world.Input.GetKeyUp(Key.Escape));
        Assert.Empty(world.Input.TypedCharacters);
        Assert.True(world.Input.CloseRequested);
    }

    private sealed class FakeDevice : IInputDevice
    {
        public Vector2 Pointer;
        public float Wheel;
        public bool Close;
        public readonly bool[] Buttons = new bool[3];
        public readonly HashSet<Key> Keys = new();
        public readonly Queue<int> Typed = new();

        public Vector2 PointerPosition => Pointer;

        public float WheelMove => Wheel;

        public bool CloseRequested => Close;

        public bool IsButtonDown(int button) => Buttons[button];

        public bool IsKeyDown(Key key) => Keys.Contains(key);

        /// <summary>
        /// Zero means that nothing is waiting, which lets a reader call this repeatedly until the
        /// queue is drained.
        /// </summary>
        public int NextTypedCharacter() => Typed.Count > 0 ? Typed.Dequeue() : 0;
    }
}
