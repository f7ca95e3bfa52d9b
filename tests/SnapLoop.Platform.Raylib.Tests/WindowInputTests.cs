/*
 * Drives the X pointer with xdotool and checks what a component in a stepped world sees of it. The
 * test attaches the fixture's window to a world fed by the raylib input device, then alternates
 * pointer commands with a few frames. InputRecorder gathers touch phases and wheel movement during
 * those frames, and the assertions read them once the backend is detached.
 */
using System.Diagnostics;
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Rendering;
using SnapLoop.Tests.Shared;

namespace SnapLoop.Platform.Raylib.Tests;

/// <summary>Real pointer events, sent to the virtual screen by xdotool, reach the input model as touch 0.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests(WindowFixture window)
{
    [XdotoolFact]
    public void Press_drag_release_and_wheel_of_the_real_mouse_become_touch_0_phases_and_wheel_steps()
    {
        using var pointer = DisplayPointerLock.Acquire(TimeSpan.FromMinutes(3));
        using var world = new World(new WorldOptions { InputSource = RaylibInputDevice.CreateSource() });
        window.Backend.AttachTo(world);
        Scenes.AddCamera(world, new Vector3(0f, 0f, -5f), Vector3.Zero, Color.White);
        var recorder = world.CreateObject("Recorder").AddComponent<InputRecorder>();
        world.Step(1.0 / 60.0);
        // The title must match the one WindowFixture opens its window with; if several windows
        // match, the first id printed is used.
        var id = Xdotool("search --name \"SnapLoop tests\"").Trim().Split('\n')[0];

        Xdotool($"mousemove --window {id} 40 50");
        // Frames run between commands so that press, move and release fall into separate updates;
        // sent back to back, they could merge and lose a phase.
        StepFrames(world, 3);
        Xdotool("mousedown 1");
        StepFrames(world, 3);
        Xdotool($"mousemove --window {id} 120 90");
        StepFrames(world, 3);
        Xdotool("mouseup 1");
        StepFrames(world, 3);
        // Button 4 is wheel up in X's numbering, hence the positive sum expected below.
        Xdotool("click 4");
        StepFrames(world, 3);
        window.Backend.DetachFrom(world);

        var phases = recorder.Phases;
        var began = phases.FindIndex(p => p.Phase == TouchPhase.Began);
        var moved = phases.FindIndex(p => p.Phase == TouchPhase.Moved);
        var ended = phases.FindIndex(p => p.Phase == TouchPhase.Ended);
        // FindIndex gives -1 for a phase that never came, so this chain fails on a missing phase
        // as well as on a wrong order.
        Assert.True(began >= 0 && moved > began && ended > moved, string.Join(", ", phases));
        Assert.Equal(new Vector2(40f, 50f), phases[began].Position);
        Assert.Equal(new Vector2(120f, 90f), phases[ended].Position);
        Assert.Single(phases, p => p.Phase == TouchPhase.Began);
        Assert.True(recorder.Wheel > 0f, $"wheel {recorder.Wheel}");
    }

    private static void StepFrames(World world, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step(1.0 / 60.0);
        }
    }

    private static string Xdotool(string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true, UseShellExecute = false })!;
        // Read to the end before waiting, because a child blocked on a full output pipe would not
        // exit.
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
        Assert.Equal(0, p.ExitCode);
        return output;
    }

    private sealed class InputRecorder : Component
    {
        public List<(TouchPhase Phase, Vector2 Position)> Phases { get; } = new();

        public float Wheel { get; private set; }

        protected override void Update()
        {
            if (Input.TouchCount > 0)
            {
                var t = Input.GetTouch(0);
                Phases.Add((t.Phase, t.Position));
            }

            Wheel += Input.MouseWheel;
        }
    }
}
