using System.Numerics;

namespace SnapLoop.Platform.Input;

/// <summary>What a window's mouse and keyboard report right now; the device backend implements it over its library.</summary>
public interface IInputDevice
{
    /// <summary>Pixels from the window's top-left corner.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>0 primary, 1 secondary, 2 middle.</summary>
    bool IsButtonDown(int button);

    /// <summary>Wheel steps since the last frame (positive away from the user).</summary>
    float WheelMove { get; }

    bool IsKeyDown(Key key);

    /// <summary>The next character typed since the last frame as a Unicode code point, or 0 when there are no more.</summary>
    int NextTypedCharacter();

    /// <summary>The window's close button was pressed.</summary>
    bool CloseRequested { get; }
}
