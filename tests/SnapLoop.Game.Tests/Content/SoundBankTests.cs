/*
 * Checks the synthesised sound effects and music loops by measuring their raw samples: level,
 * length, loop seam and rough pitch. The tests read clips from one shared bank, by property or by
 * name through Find, and measure them with Peak and Crossings, which take times in seconds. Other
 * tests build a second bank with the same sample rate and compare it with the shared one, covering
 * repeatability, rendering on workers and the silent bank.
 */
using SnapLoop.Game.Content.Sound;
using SnapLoop.Platform.Audio;

namespace SnapLoop.Game.Tests.Content;

public sealed class SoundBankTests
{
    /// <summary>
    /// Banks compared with this one must use the same rate, since sample arrays are compared
    /// element by element.
    /// </summary>
    private static readonly SoundBank Bank = new(22050);

    public static TheoryData<string> Effects => new() { "click", "snap", "undo", "finish lap", "unlock", "get ready", "go" };

    public static TheoryData<string> Music => new() { "menu music", "game music" };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_is_short_starts_at_once_and_stays_in_range(string name)
    {
        var clip = Find(name);

        Assert.Equal(22050, clip.SampleRate);
        Assert.InRange(clip.Length, 0.03, 2.0);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 0.9f));
        // The window covers samples 0 to 1101 at 22050 Hz, so an effect with a longer lead-in of
        // near silence fails.
        Assert.True(Peak(clip, 0, 0.05) > 0.2f, $"{name} is slow to start");
        Assert.True(Peak(clip, 0, clip.Length) > 0.5f, $"{name} is too quiet");

        // It fades out rather than being cut off.
        Assert.True(Peak(clip, clip.Length - 0.01, clip.Length) < 0.25f, $"{name} ends abruptly");
    }

    [Theory]
    [MemberData(nameof(Music))]
    public void Every_music_loop_joins_without_a_click(string name)
    {
        var s = Find(name).Samples;
        // The largest step between neighbouring samples serves as the yardstick for the seam: a
        // jump from last to first sample no bigger than that is no sharper than what the loop
        // already contains.
        var largestStep = 0f;
        for (var i = 1; i < s.Length; i++)
        {
            largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        }

        Assert.InRange(Find(name).Length, 10.0, 40.0);
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep, "the jump from the end back to the start is larger than any step inside the loop");
        // Every note starts from silence, so sound at the very first sample is the tail of the last bar carried over.
        Assert.True(MathF.Abs(s[0]) > 1e-4f, "nothing of the last bar rings on into the first: note tails are cut at the loop point");
    }

    [Fact]
    public void Go_is_higher_than_get_ready_and_undo_falls_in_pitch()
    {
        // Zero crossings stand in for pitch, about two per cycle: a 440 Hz tone crosses some 88
        // times in 0.1 s. Counts compare fairly only over windows of equal length, as in both
        // assertions here.
        Assert.True(Crossings(Bank.Go, 0, 0.1) > Crossings(Bank.GetReady, 0, 0.1) * 1.5);
        Assert.True(Crossings(Bank.Undo, 0.01, 0.07) > Crossings(Bank.Undo, 0.1, 0.16));
    }

    [Fact]
    public void The_bank_comes_out_the_same_every_time()
    {
        var again = new SoundBank(22050);

        Assert.Equal(Bank.Snap.Samples, again.Snap.Samples);
        Assert.Equal(Bank.GameMusic.Samples, again.GameMusic.Samples);
    }

    [Fact]
    public async Task Making_a_bank_renders_nothing_and_rendering_on_workers_gives_the_same_clips_as_reading_them()
    {
        var bank = new SoundBank(22050);
        // The flags are checked before any clip property is read, so they show the state left by
        // the constructor alone.
        Assert.False(bank.IsSynthesised);
        Assert.False(bank.SynthesisStarted);

        await bank.Synthesise();

        Assert.True(bank.IsSynthesised);
        Assert.Equal(Bank.Snap.Samples, bank.Snap.Samples);
        Assert.Equal(Bank.MenuMusic.Samples, bank.MenuMusic.Samples);
        Assert.Equal(Bank.GameMusic.Samples, bank.GameMusic.Samples);
    }

    [Fact]
    public void The_silent_bank_has_every_clip_by_name_and_length_and_holds_only_zeros()
    {
        var bank = new SoundBank(22050);
        var silent = bank.Silent;
        var real = Bank.All.ToList();
        var standIns = silent.All.ToList();

        Assert.Equal(real.Select(c => c.Name), standIns.Select(c => c.Name));
        for (var i = 0; i < real.Count; i++)
        {
            // The tolerance is in seconds: 0.002 s is about 44 samples at 22050 Hz, so lengths may
            // differ slightly by rounding.
            Assert.Equal(real[i].Length, standIns[i].Length, 0.002);
            Assert.All(standIns[i].Samples, s => Assert.Equal(0f, s));
        }

        Assert.True(silent.IsSynthesised);
        // Asking twice yields the same silent bank, and building it leaves the real bank
        // unrendered, as the next line checks.
        Assert.Same(silent, bank.Silent);
        Assert.False(bank.IsSynthesised);
    }

    private static AudioClip Find(string name)
    {
        foreach (var c in Bank.All)
        {
            if (c.Name == name)
            {
                return c;
            }
        }

        // An unknown name throws, so a renamed clip fails with its name rather than with a null
        // reference.
        throw new InvalidOperationException($"No clip named {name}.");
    }

    /// <summary>
    /// Largest absolute sample between two times in seconds, the end excluded. The end is clamped
    /// to the sample count, and an empty window gives 0, which fails a "louder than" check but
    /// passes a "quieter than" one.
    /// </summary>
    private static float Peak(AudioClip clip, double from, double to)
    {
        var peak = 0f;
        for (var i = (int)(from * clip.SampleRate); i < Math.Min(clip.Samples.Length, (int)(to * clip.SampleRate)); i++)
        {
            peak = MathF.Max(peak, MathF.Abs(clip.Samples[i]));
        }

        return peak;
    }

    private static int Crossings(AudioClip clip, double from, double to)
    {
        var n = 0;
        var start = (int)(from * clip.SampleRate);
        var end = Math.Min(clip.Samples.Length, (int)(to * clip.SampleRate));
        // Starting one past the window's first sample keeps i - 1 inside it. Zero counts as
        // positive, so -0.1, 0, 0.1 is one crossing, not two.
        for (var i = start + 1; i < end; i++)
        {
            if ((clip.Samples[i - 1] < 0f) != (clip.Samples[i] < 0f))
            {
                n++;
            }
        }

        return n;
    }
}
