using System.Numerics;

namespace SnapLoop.Platform.Input;

/// <summary>
/// The raw device state of one frame, as an input source fills it: where the pointer is, which
/// buttons and keys are held, how far the wheel turned, which characters were typed. Edges
/// (pressed this frame, released this frame) and touch phases are worked out from it by <see cref="InputState"/>.
/// </summary>
public sealed class InputSample
{
    public const int KeyCount = 350;

    internal readonly bool[] keysHeld = new bool[KeyCount];

    public Vector2 PointerPosition { get; set; }

    /// <summary>Bit i set: mouse button i is held (0 primary, 1 secondary, 2 middle).</summary>
    public int ButtonsHeld { get; set; }

    public float WheelDelta { get; set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public List<char> TypedCharacters { get; } = new(8);

    /// <summary>The window asked to close (its close button).</summary>
    public bool CloseRequested { get; set; }

    public bool IsKeyHeld(Key key) => (int)key is > 0 and < KeyCount && keysHeld[(int)key];

    public void SetKey(Key key, bool held)
    {
        if ((int)key is > 0 and < KeyCount)
        {
            keysHeld[(int)key] = held;
        }
    }

    public void SetButton(int button, bool held) =>
        ButtonsHeld = held ? ButtonsHeld | (1 << button) : ButtonsHeld & ~(1 << button);

    /// <summary>Starts a new frame from the previous one: held things stay held, per-frame things clear.</summary>
    internal void BeginFrame()
    {
        WheelDelta = 0;
        TypedCharacters.Clear();
        CloseRequested = false;
    }
}
