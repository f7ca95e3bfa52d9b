using Raylib_cs;
using SnapLoop.Platform.Audio;
using SnapLoop.Platform.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace SnapLoop.Platform.Raylib;

/// <summary>
/// Sound through raylib's device: one stereo float stream, refilled from the mixer at the end of
/// each frame whenever the device has played a buffer. Sub-buffers of 1536 frames (35 ms at
/// 44.1 kHz) ride out a slow frame without a gap.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    public const int BufferFrames = 1536;

    private readonly AudioStream stream;
    private readonly float[] buffer = new float[BufferFrames * 2];
    private bool disposed;

    private RaylibAudioBackend(AudioStream stream) => this.stream = stream;

    public string Name => "raylib";

    public bool HasDevice => true;

    /// <summary>The device backend, or the silent one with a single warning when no sound device opens.</summary>
    public static IAudioBackend Open(int sampleRate = 44100)
    {
        // The device libraries report a missing card in many lines of their own; the game says it once.
        QuietAlsa.Install();
        RL.SetTraceLogLevel(TraceLogLevel.None);
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!RL.IsAudioDeviceReady())
        {
            EngineLog.Warning("No sound device could be opened; the game runs without sound.");
            return new SilentAudioBackend();
        }

        RL.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = RL.LoadAudioStream((uint)sampleRate, 32, 2);
        RL.PlayAudioStream(stream);
        return new RaylibAudioBackend(stream);
    }

    public void Update(AudioMixer mixer, double realDeltaSeconds)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        while (RL.IsAudioStreamProcessed(stream))
        {
            mixer.Mix(buffer, BufferFrames);
            fixed (float* p = buffer)
            {
                RL.UpdateAudioStream(stream, p, BufferFrames);
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        RL.UnloadAudioStream(stream);
        RL.CloseAudioDevice();
    }
}
