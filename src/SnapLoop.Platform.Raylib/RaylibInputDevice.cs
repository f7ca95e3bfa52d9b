using System.Numerics;
using Raylib_cs;
using SnapLoop.Platform.Input;
using RL = Raylib_cs.Raylib;

namespace SnapLoop.Platform.Raylib;

/// <summary>The window's mouse and keyboard as raylib reports them (it polls the device at the end of each frame).</summary>
public sealed class RaylibInputDevice : IInputDevice
{
    public Vector2 PointerPosition => RL.GetMousePosition();

    public float WheelMove => RL.GetMouseWheelMove();

    public bool CloseRequested => RL.WindowShouldClose();

    public bool IsButtonDown(int button) => RL.IsMouseButtonDown((MouseButton)button);

    // The Platform's key numbers are the desktop keyboard codes raylib uses.
    public bool IsKeyDown(Key key) => RL.IsKeyDown((KeyboardKey)(int)key);

    public int NextTypedCharacter() => RL.GetCharPressed();

    /// <summary>The input source a world reads the window through.</summary>
    public static DeviceInputSource CreateSource() => new(new RaylibInputDevice());
}
