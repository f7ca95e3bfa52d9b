/*
 * Checks audio playback without a sound device, at two levels. Most tests put an AudioSource in a
 * world and either step frames, watching IsPlaying, or call the world's mixer directly and inspect
 * the samples it writes. The resampling test uses an AudioMixer alone. Clips are synthetic, so
 * expected durations and sample values can be worked out by hand.
 */
using SnapLoop.Platform.Audio;
using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.Tests.Audio;

public sealed class AudioSourceTests
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>
    /// Builds a mono clip that holds one constant level, which makes every mixed sample
    /// predictable. The length is seconds times rate, cut to a whole number: 0.5 s at 44100 gives
    /// 22050 samples.
    /// </summary>
    private static AudioClip Tone(double seconds, float level = 0.5f, int rate = 44100) =>
        new("tone", Enumerable.Repeat(level, (int)(seconds * rate)).ToArray(), 1, rate);

    /// <summary>
    /// Counts the steps until the source stops by itself. The cap, ten simulated seconds by
    /// default, keeps a source that never stops from hanging the test; the caller's range check
    /// then fails.
    /// </summary>
    private static int FramesUntilSilent(World world, AudioSource source, int max = 600)
    {
        var frames = 0;
        while (source.IsPlaying && frames < max)
        {
            world.Step(Frame);
            frames++;
        }

        return frames;
    }

    [Fact]
    public void A_clip_plays_for_its_length_on_the_silent_backend_then_reports_stopped()
    {
        using var world = new World();
        var source = world.CreateObject("Speaker").AddComponent<AudioSource>();
        source.Clip = Tone(0.5);

        source.Play();

        Assert.True(source.IsPlaying);
        // 0.5 s at 60 frames a second is 30 frames; one more is allowed for rounding at the end of
        // the clip.
        Assert.InRange(FramesUntilSilent(world, source), 30, 31);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_until_stopped_and_muting_does_not_stop_it()
    {
        using var world = new World();
        var source = world.CreateObject("Music").AddComponent<AudioSource>();
        source.Clip = Tone(0.25);
        source.Loop = true;
        source.Play();
        source.Mute = true;

        // 120 frames are two seconds, or eight passes of the 0.25 s clip.
        for (var i = 0; i < 120; i++)
        {
            world.Step(Frame);
        }

        Assert.True(source.IsPlaying);
        // The time wraps with the loop and does not add up across passes.
        Assert.InRange(source.PlaybackTime, 0f, 0.25f);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_one_shot_plays_over_the_clip_and_stop_ends_both()
    {
        using var world = new World();
        var source = world.CreateObject("Speaker").AddComponent<AudioSource>();

        source.PlayOneShot(Tone(0.2));
        Assert.True(source.IsPlaying);
        Assert.InRange(FramesUntilSilent(world, source), 12, 13);

        source.Clip = Tone(5);
        source.Play();
        // A separate clip object, so that VoicesOf can tell the one-shot's voice from the main
        // clip's.
        var shot = Tone(5);
        source.PlayOneShot(shot);
        Assert.Equal(2, world.Audio.Mixer.ActiveVoices);
        Assert.Equal((1, 1), (world.Audio.Mixer.VoicesOf(shot), world.Audio.Mixer.VoicesOf(source.Clip)));
        source.Stop();
        Assert.Equal(0, world.Audio.Mixer.ActiveVoices);
        Assert.Equal(0, world.Audio.Mixer.VoicesOf(shot));
    }

    [Fact]
    public void Volume_mute_and_the_one_shot_scale_set_what_the_mixer_outputs()
    {
        using var world = new World();
        var source = world.CreateObject("Speaker").AddComponent<AudioSource>();
        source.Clip = Tone(1, level: 0.8f);
        source.Volume = 0.5f;
        source.Play();
        // Room for 32 stereo frames: two interleaved floats each.
        var buffer = new float[64];

        world.Audio.Mixer.Mix(buffer, 32);
        // Clip level times source volume: 0.8 x 0.5 = 0.4.
        Assert.All(buffer, s => Assert.Equal(0.4f, s, 0.0001f));

        // The one-shot's scale multiplies the source volume, adding 0.8 x 0.5 x 0.25 = 0.1 to the
        // 0.4 already playing.
        source.PlayOneShot(Tone(1, level: 0.8f), 0.25f);
        world.Audio.Mixer.Mix(buffer, 32);
        Assert.All(buffer, s => Assert.Equal(0.5f, s, 0.0001f));

        // Muting silences both voices but ends neither, so the source still reports playing.
        source.Mute = true;
        world.Audio.Mixer.Mix(buffer, 32);
        Assert.All(buffer, s => Assert.Equal(0f, s));
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void The_mixer_resamples_a_clip_of_another_rate_and_wraps_a_loop_seamlessly()
    {
        var mixer = new AudioMixer(44100);
        var ramp = new float[100];
        for (var i = 0; i < ramp.Length; i++)
        {
            // Each sample's value encodes its own index, so an output value reveals which source
            // position was read.
            ramp[i] = i / 100f;
        }

        var voice = mixer.Start(new AudioClip("ramp", ramp, 1, 22050), 1f, loop: true);
        // One pass of the clip lasts 200 output frames, so mixing 250 is sure to cross the loop
        // point.
        var buffer = new float[2 * 250];
        mixer.Mix(buffer, 250);

        // Half the rate: every source sample spans two output frames, halfway ones interpolated.
        Assert.Equal(0.10f, buffer[2 * 20], 0.0001f);
        Assert.Equal(0.105f, buffer[2 * 21], 0.0001f);
        // A mono clip goes equally to the left and right channels.
        Assert.Equal(buffer[2 * 21], buffer[(2 * 21) + 1]);

        // Frame 200 is source sample 100, which wraps to the start.
        Assert.Equal(0f, buffer[2 * 200], 0.0001f);
        Assert.True(mixer.IsPlaying(voice));
    }

    [Fact]
    public void Play_on_awake_starts_with_the_object_and_deactivating_stops_it()
    {
        using var world = new World();
        var obj = world.CreateObject("Jingle");
        // Deactivated before the component is added, so the clip can be set before the source
        // first wakes.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Tone(2);
        Assert.False(source.IsPlaying);

        obj.SetActive(true);
        Assert.True(source.IsPlaying);
        obj.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_copy_of_a_source_takes_its_clip_and_settings_and_plays_on_its_own()
    {
        using var world = new World();
        var original = world.CreateObject("Speaker").AddComponent<AudioSource>();
        // Switched off so that the copy sounds only because of the explicit Play, and the original
        // stays silent for the last assertion.
        original.PlayOnAwake = false;
        original.Clip = Tone(1);
        original.Loop = true;
        original.Volume = 0.3f;

        var copy = world.Instantiate(original);
        copy.Play();

        Assert.Same(original.Clip, copy.Clip);
        Assert.True(copy.Loop);
        Assert.Equal(0.3f, copy.Volume);
        Assert.True(copy.IsPlaying);
        Assert.False(original.IsPlaying);
    }
}
