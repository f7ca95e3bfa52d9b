using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.Audio;

/// <summary>
/// A world's sound: the mixer its sources play on, and the backend that drains it at the end of
/// every frame. Silent until the executable installs a device backend.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly World world;
    private IAudioBackend backend = new SilentAudioBackend();

    internal AudioSystem(World world)
    {
        this.world = world;
        world.FrameEnded += OnFrameEnded;
    }

    public AudioMixer Mixer { get; } = new();

    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!ReferenceEquals(value, backend))
            {
                backend.Dispose();
                backend = value;
            }
        }
    }

    public float MasterVolume
    {
        get => Mixer.MasterVolume;
        set => Mixer.MasterVolume = Math.Clamp(value, 0f, 1f);
    }

    public void Dispose()
    {
        world.FrameEnded -= OnFrameEnded;
        Mixer.StopAll();
        backend.Dispose();
    }

    private void OnFrameEnded(World w) => backend.Update(Mixer, w.Time.UnscaledDeltaTime);
}
