namespace SnapLoop.Platform.Audio;

/// <summary>The sound output port: once a frame it takes what the mixer plays (or lets it run silently).</summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }

    /// <summary>False for the silent backend.</summary>
    bool HasDevice { get; }

    /// <summary>Called at the end of every frame with the frame's real duration.</summary>
    void Update(AudioMixer mixer, double realDeltaSeconds);
}
