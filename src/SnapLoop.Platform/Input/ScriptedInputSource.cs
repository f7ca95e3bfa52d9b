using System.Numerics;

namespace SnapLoop.Platform.Input;

/// <summary>
/// Plays input frame by frame, for tests and demos. Each queued step describes one frame; when the
/// script runs dry the last held state stays (a held button stays held). It fills the same raw
/// sample the device does, so the frame's edges and touch phases come out exactly as for a mouse.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly Queue<Action<InputSample>> frames = new();

    public int Pending => frames.Count;

    public bool IsIdle => frames.Count == 0;

    public void Sample(InputSample sample, int frame)
    {
        if (frames.TryDequeue(out var step))
        {
            step(sample);
        }
    }

    /// <summary>Queues one frame that changes the sample as the action says.</summary>
    public ScriptedInputSource Frame(Action<InputSample> change)
    {
        frames.Enqueue(change);
        return this;
    }

    /// <summary>Frames in which nothing changes.</summary>
    public ScriptedInputSource Idle(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            frames.Enqueue(static _ => { });
        }

        return this;
    }

    public ScriptedInputSource MoveTo(Vector2 point) => Frame(s => s.PointerPosition = point);

    /// <summary>Moves the pointer to the point and presses the primary button, in one frame.</summary>
    public ScriptedInputSource Press(Vector2 point) => Frame(s =>
    {
        s.PointerPosition = point;
        s.SetButton(0, true);
    });

    public ScriptedInputSource Release() => Frame(s => s.SetButton(0, false));

    public ScriptedInputSource Release(Vector2 point) => Frame(s =>
    {
        s.PointerPosition = point;
        s.SetButton(0, false);
    });

    /// <summary>Press, a press held still for a frame, release: a click as a player makes it.</summary>
    public ScriptedInputSource Click(Vector2 point) => Press(point).Idle().Release(point);

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> even frames to <paramref name="to"/>, release there.</summary>
    public ScriptedInputSource Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        Press(from);
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            MoveTo(p);
        }

        return release ? Release(to) : this;
    }

    /// <summary>Holds the primary button for the given number of frames at the point (the press frame included), then releases.</summary>
    public ScriptedInputSource Hold(Vector2 point, int frameCount)
    {
        Press(point);
        Idle(Math.Max(0, frameCount - 1));
        return Release(point);
    }

    public ScriptedInputSource Wheel(float delta) => Frame(s => s.WheelDelta = delta);

    public ScriptedInputSource KeyDown(Key key) => Frame(s => s.SetKey(key, true));

    public ScriptedInputSource KeyUp(Key key) => Frame(s => s.SetKey(key, false));

    /// <summary>A key pressed on one frame and released on the next.</summary>
    public ScriptedInputSource Tap(Key key) => KeyDown(key).KeyUp(key);

    public ScriptedInputSource Type(string text)
    {
        foreach (var c in text)
        {
            Frame(s => s.TypedCharacters.Add(c));
        }

        return this;
    }

    public ScriptedInputSource RequestClose() => Frame(s => s.CloseRequested = true);
}
