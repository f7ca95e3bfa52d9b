namespace SnapLoop.Platform.Input;

/// <summary>
/// Turns a device's state into the frame's raw input: pointer, the three mouse buttons, wheel,
/// every key of <see cref="Key"/>, typed characters and the close request. The input model then
/// makes the mouse touch 0 with its phases, exactly as for scripted input.
/// </summary>
public sealed class DeviceInputSource : IInputSource
{
    private const int ButtonCount = 3;
    private const int MaxCharactersPerFrame = 64;
    private static readonly Key[] AllKeys = KeysButNone();
    private readonly IInputDevice device;

    public DeviceInputSource(IInputDevice device) => this.device = device ?? throw new ArgumentNullException(nameof(device));

    public void Sample(InputSample sample, int frame)
    {
        ArgumentNullException.ThrowIfNull(sample);
        sample.PointerPosition = device.PointerPosition;
        for (var b = 0; b < ButtonCount; b++)
        {
            sample.SetButton(b, device.IsButtonDown(b));
        }

        sample.WheelDelta = device.WheelMove;
        foreach (var key in AllKeys)
        {
            sample.SetKey(key, device.IsKeyDown(key));
        }

        for (var i = 0; i < MaxCharactersPerFrame; i++)
        {
            var cp = device.NextTypedCharacter();
            if (cp <= 0)
            {
                break;
            }

            if (cp > 0xFFFF)
            {
                cp -= 0x10000;
                sample.TypedCharacters.Add((char)(0xD800 + (cp >> 10)));
                sample.TypedCharacters.Add((char)(0xDC00 + (cp & 0x3FF)));
            }
            else
            {
                sample.TypedCharacters.Add((char)cp);
            }
        }

        sample.CloseRequested = device.CloseRequested;
    }

    private static Key[] KeysButNone()
    {
        var all = Enum.GetValues<Key>();
        return Array.FindAll(all, static k => k != Key.None);
    }
}
