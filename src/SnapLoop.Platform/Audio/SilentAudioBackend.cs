namespace SnapLoop.Platform.Audio;

/// <summary>No sound device: voices run on the clock and end when their clip would have ended.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public string Name => "silent";

    public bool HasDevice => false;

    public void Update(AudioMixer mixer, double realDeltaSeconds)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        mixer.Advance(realDeltaSeconds);
    }

    public void Dispose()
    {
    }
}
