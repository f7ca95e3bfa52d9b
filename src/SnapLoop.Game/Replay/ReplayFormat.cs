namespace SnapLoop.Game.Replay;

/// <summary>
/// The recording file's layout, little-endian: magic "SLRP", version (u16), header length (u16),
/// the header, frame count (i32), the frames, and the end mark "SLRE". A frame: step seconds (f64),
/// pointer x and y (f32), held buttons (u8), wheel (f32), close request (u8), held keys (u16 count,
/// then u16 codes), typed characters (u16 count, then UTF-16 units).
/// </summary>
internal static class ReplayFormat
{
    public static ReadOnlySpan<byte> Magic => "SLRP"u8;

    public static ReadOnlySpan<byte> EndMark => "SLRE"u8;

    public const ushort Version = 1;

    /// <summary>Where the frame count sits, rewritten when the recording ends.</summary>
    public const int FixedFrameBytes = 8 + 4 + 4 + 1 + 4 + 1 + 2 + 2;

    /// <summary>More typed characters in one frame than this are cut: no keyboard types that fast.</summary>
    public const int MaxTypedPerFrame = 1024;

    public const int MaxSceneNameBytes = 256;

    /// <summary>A recording larger than this is refused before it is read: hours of frames fit well within it.</summary>
    public const long MaxFileBytes = 512L * 1024 * 1024;

    /// <summary>One frame's longest record: every key held and the most typed characters.</summary>
    public const int MaxFrameBytes = FixedFrameBytes + (2 * Platform.Input.InputSample.KeyCount) + (2 * MaxTypedPerFrame);
}
