/*
 * Opens the audio backend on whatever machine runs it and checks both outcomes: with a device
 * nothing is warned about, without one a silent backend takes over after a single warning. Either
 * way, a source that is played has to stop by itself as the world steps.
 */
using SnapLoop.Platform.Audio;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Diagnostics;

namespace SnapLoop.Platform.Raylib.Tests;

public sealed class AudioDeviceTests
{
    [Fact]
    public void Without_a_sound_device_the_backend_is_silent_warns_once_and_sources_still_report_their_state()
    {
        using var log = EngineLog.Capture();
        using var world = new World();
        world.Audio.Backend = RaylibAudioBackend.Open();
        var warnings = log.Lines.FindAll(l => l.Level == LogLevel.Warning).Count;
        if (world.Audio.Backend.HasDevice)
        {
            Assert.Equal(0, warnings);
        }
        else
        {
            Assert.IsType<SilentAudioBackend>(world.Audio.Backend);
            Assert.Equal(1, warnings);
        }

        var source = world.CreateObject("Speaker").AddComponent<AudioSource>();
        source.Clip = new AudioClip("beep", new float[4410], 1, 44100);
        source.Play();
        Assert.True(source.IsPlaying);
        var frames = 0;
        // The cap of 60 steps ends the loop if the source never stops, and the range check then
        // fails instead of the test hanging.
        while (source.IsPlaying && frames < 60)
        {
            world.Step(1.0 / 60.0);
            frames++;
        }

        // A tenth of a second is six frames; a device that drains in sub-buffers may take a few more.
        Assert.InRange(frames, 6, 20);
        // Compared with the count taken right after opening, so playing the clip may not add a
        // warning.
        Assert.Equal(warnings, log.Lines.FindAll(l => l.Level == LogLevel.Warning).Count);
    }
}
