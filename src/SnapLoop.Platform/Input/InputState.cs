using System.Numerics;

namespace SnapLoop.Platform.Input;

/// <summary>
/// What components read about input this frame. The mouse is touch 0: Began on the frame the
/// primary button goes down, Moved or Stationary while it is held, Ended on the frame it goes up.
/// </summary>
public sealed class InputState
{
    private readonly InputSample current = new();
    private readonly bool[] previousKeys = new bool[InputSample.KeyCount];
    private int previousButtons;
    private Vector2 previousPointer;
    private Touch touch;
    private bool hasTouch;

    internal InputSample Sample => current;

    public Vector2 MousePosition => current.PointerPosition;

    public Vector2 MouseDelta => current.PointerPosition - previousPointer;

    /// <summary>Wheel steps turned this frame; the desktop's stand-in for a pinch.</summary>
    public float MouseWheel => current.WheelDelta;

    public bool CloseRequested => current.CloseRequested;

    /// <summary>
    /// True while the pointer is over a UI element, or a press that began on one is still held:
    /// the 3D world then leaves the pointer alone.
    /// </summary>
    public bool IsPointerOverUI { get; internal set; }

    public IReadOnlyList<char> TypedCharacters => current.TypedCharacters;

    public int TouchCount => hasTouch ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || !hasTouch)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "No touch with that index this frame.");
        }

        return touch;
    }

    public bool GetMouseButton(int button) => (current.ButtonsHeld & (1 << button)) != 0;

    public bool GetMouseButtonDown(int button) => GetMouseButton(button) && (previousButtons & (1 << button)) == 0;

    public bool GetMouseButtonUp(int button) => !GetMouseButton(button) && (previousButtons & (1 << button)) != 0;

    public bool GetKey(Key key) => current.IsKeyHeld(key);

    public bool GetKeyDown(Key key) => current.IsKeyHeld(key) && !previousKeys[(int)key];

    public bool GetKeyUp(Key key) => !current.IsKeyHeld(key) && (int)key is > 0 and < InputSample.KeyCount && previousKeys[(int)key];

    public bool AnyKeyDown
    {
        get
        {
            for (var i = 1; i < InputSample.KeyCount; i++)
            {
                if (current.keysHeld[i] && !previousKeys[i])
                {
                    return true;
                }
            }

            return GetMouseButtonDown(0) || GetMouseButtonDown(1);
        }
    }

    /// <summary>Takes the new frame's sample from the source and derives edges and the touch.</summary>
    internal void Advance(IInputSource? source, int frame)
    {
        Array.Copy(current.keysHeld, previousKeys, previousKeys.Length);
        previousButtons = current.ButtonsHeld;
        previousPointer = current.PointerPosition;
        current.BeginFrame();
        source?.Sample(current, frame);

        var held = GetMouseButton(0);
        var wasHeld = (previousButtons & 1) != 0;
        if (held && !wasHeld)
        {
            touch = new Touch(0, current.PointerPosition, Vector2.Zero, TouchPhase.Began);
            hasTouch = true;
        }
        else if (held)
        {
            var delta = current.PointerPosition - previousPointer;
            touch = new Touch(0, current.PointerPosition, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
            hasTouch = true;
        }
        else if (wasHeld)
        {
            touch = new Touch(0, current.PointerPosition, current.PointerPosition - previousPointer, TouchPhase.Ended);
            hasTouch = true;
        }
        else
        {
            hasTouch = false;
        }
    }
}
