namespace SnapLoop.Platform.Audio;

/// <summary>A handle to one playing sound of the mixer; it goes stale when that sound ends.</summary>
public readonly record struct AudioVoice(int Index, int Generation)
{
    public static AudioVoice None => new(-1, 0);

    public bool IsNone => Index < 0;
}
