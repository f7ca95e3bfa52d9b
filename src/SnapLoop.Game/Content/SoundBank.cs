using SnapLoop.Platform.Audio;

namespace SnapLoop.Game.Content;

/// <summary>
/// Every sound of the game, synthesised in code at start-up: short effects for the interface and
/// the race, and two looping music tracks. Warm plucks and bells in C major rather than raw
/// beeps; the loops wrap their note tails so they repeat without a seam.
/// </summary>
public sealed class SoundBank
{
    public const int DefaultSampleRate = 44100;

    // Menu: C – Am – F – G, two bars each, at 92 beats a minute.
    private static readonly int[][] MenuChords = [[48, 55, 60, 64], [45, 52, 57, 60], [41, 48, 53, 57], [43, 50, 55, 59]];

    // Game: C – G – Am – F, one bar each, twice, at 120 beats a minute.
    private static readonly int[][] GameChords = [[48, 55, 60, 64], [43, 50, 55, 59], [45, 52, 57, 60], [41, 48, 53, 57]];

    public SoundBank(int sampleRate = DefaultSampleRate)
    {
        SampleRate = sampleRate;
        Click = MakeClick();
        Snap = MakeSnap();
        Undo = MakeUndo();
        FinishLap = MakeFinishLap();
        Unlock = MakeUnlock();
        GetReady = MakeGetReady();
        Go = MakeGo();
        MenuMusic = MakeMenuMusic();
        GameMusic = MakeGameMusic();
    }

    public int SampleRate { get; }

    /// <summary>A button press: a soft wooden tick.</summary>
    public AudioClip Click { get; }

    /// <summary>A piece locking into place: a plastic clack with a low knock under it.</summary>
    public AudioClip Snap { get; }

    /// <summary>Taking a piece back: two falling notes.</summary>
    public AudioClip Undo { get; }

    /// <summary>A lap completed: a quick rising arpeggio on bells.</summary>
    public AudioClip FinishLap { get; }

    /// <summary>Something new unlocked: a shimmering major chord that swells.</summary>
    public AudioClip Unlock { get; }

    /// <summary>The countdown's "ready" tone.</summary>
    public AudioClip GetReady { get; }

    /// <summary>The start signal, higher and brighter than "ready".</summary>
    public AudioClip Go { get; }

    /// <summary>Relaxed looping music for the menus.</summary>
    public AudioClip MenuMusic { get; }

    /// <summary>Upbeat looping music while building and racing.</summary>
    public AudioClip GameMusic { get; }

    public IEnumerable<AudioClip> All => [Click, Snap, Undo, FinishLap, Unlock, GetReady, Go, MenuMusic, GameMusic];

    private AudioClip Clip(string name, float[] samples) => new(name, samples, 1, SampleRate);

    private AudioClip MakeClick()
    {
        var s = new Synth(SampleRate, 11);
        var b = s.Buffer(0.06);
        s.Tick(b, 0, 0.6f, 160f, 0.5f);
        s.Glide(b, 0, 0.05, 1900f, 1500f, 0.35f, 90f);
        return Clip("click", Synth.Normalize(b, 0.7f));
    }

    private AudioClip MakeSnap()
    {
        var s = new Synth(SampleRate, 12);
        var b = s.Buffer(0.18);
        s.Tick(b, 0, 1f, 220f, 0.8f);
        s.Glide(b, 0.002, 0.09, 1150f, 700f, 0.55f, 45f);
        s.Glide(b, 0, 0.16, 210f, 140f, 0.6f, 22f);
        return Clip("snap", Synth.Normalize(b, 0.85f));
    }

    private AudioClip MakeUndo()
    {
        var s = new Synth(SampleRate, 13);
        var b = s.Buffer(0.32);
        s.Pluck(b, 0, 0.08, Synth.Midi(76), 0.5f, brightness: 0.6f);
        s.Pluck(b, 0.09, 0.12, Synth.Midi(71), 0.5f, brightness: 0.6f);
        return Clip("undo", Synth.Normalize(b, 0.7f));
    }

    private AudioClip MakeFinishLap()
    {
        var s = new Synth(SampleRate, 14);
        var b = s.Buffer(1.3);
        int[] notes = [72, 76, 79, 84];
        for (var i = 0; i < notes.Length; i++)
        {
            s.Bell(b, i * 0.075, Synth.Midi(notes[i]), i == notes.Length - 1 ? 0.6f : 0.4f, 0.35);
        }

        s.Pluck(b, 0.3, 0.5, Synth.Midi(60), 0.35f);
        s.Echo(b, 0.11, 0.25f, false);
        return Clip("finish lap", Synth.Normalize(b, 0.8f));
    }

    private AudioClip MakeUnlock()
    {
        var s = new Synth(SampleRate, 15);
        var b = s.Buffer(1.8);
        int[] run = [67, 72, 76, 79, 84, 88];
        for (var i = 0; i < run.Length; i++)
        {
            s.Bell(b, i * 0.06, Synth.Midi(run[i]), 0.3f, 0.5);
        }

        foreach (var n in new[] { 60, 64, 67, 72 })
        {
            s.Pad(b, 0.25, 0.9, Synth.Midi(n), 0.25f);
        }

        s.Echo(b, 0.13, 0.3f, false);
        return Clip("unlock", Synth.Normalize(b, 0.8f));
    }

    private AudioClip MakeGetReady()
    {
        var s = new Synth(SampleRate, 16);
        var b = s.Buffer(0.45);
        s.Bell(b, 0, Synth.Midi(69), 0.6f, 0.12);
        s.Pluck(b, 0, 0.15, Synth.Midi(57), 0.3f);
        return Clip("get ready", Synth.Normalize(b, 0.75f));
    }

    private AudioClip MakeGo()
    {
        var s = new Synth(SampleRate, 17);
        var b = s.Buffer(0.9);
        s.Bell(b, 0, Synth.Midi(81), 0.55f, 0.3);
        s.Bell(b, 0, Synth.Midi(76), 0.3f, 0.3);
        s.Pluck(b, 0, 0.35, Synth.Midi(69), 0.35f);
        s.Pluck(b, 0, 0.35, Synth.Midi(64), 0.25f);
        return Clip("go", Synth.Normalize(b, 0.85f));
    }

    private AudioClip MakeMenuMusic()
    {
        const double beat = 60.0 / 92.0;
        var s = new Synth(SampleRate, 18);
        var b = s.Buffer(beat * 32);
        int[] arpeggio = [0, 1, 2, 3, 2, 1, 2, 3];
        for (var c = 0; c < MenuChords.Length; c++)
        {
            var chord = MenuChords[c];
            var bar = c * 8 * beat;
            foreach (var n in chord)
            {
                s.Pad(b, bar, (8 * beat) - 0.2, Synth.Midi(n), 0.12f, wrap: true);
            }

            s.Bass(b, bar, 3.5 * beat, Synth.Midi(chord[0] - 12), 0.45f, wrap: true);
            s.Bass(b, bar + (4 * beat), 3.5 * beat, Synth.Midi(chord[0] - 12), 0.4f, wrap: true);
            for (var i = 0; i < 16; i++)
            {
                var note = chord[arpeggio[i % arpeggio.Length]] + 12;
                s.Pluck(b, bar + (i * beat / 2), beat / 2, Synth.Midi(note), i % 4 == 0 ? 0.3f : 0.22f, wrap: true, brightness: 0.7f);
            }

            // A bell melody note at the top of each chord, held across the second bar.
            s.Bell(b, bar + (4 * beat), Synth.Midi(chord[3] + 12), 0.16f, 0.9, wrap: true);
        }

        s.Echo(b, beat * 0.75, 0.22f, true);
        return Clip("menu music", Synth.Normalize(b, 0.55f));
    }

    private AudioClip MakeGameMusic()
    {
        const double beat = 0.5;
        var s = new Synth(SampleRate, 19);
        var b = s.Buffer(beat * 32);
        int[] arpeggio = [0, 2, 3, 2, 1, 2, 3, 2];
        int[] melody = [76, 79, 81, 79, 74, 76, 77, 76];
        for (var bar = 0; bar < 8; bar++)
        {
            var chord = GameChords[bar % GameChords.Length];
            var at = bar * 4 * beat;
            foreach (var n in chord)
            {
                s.Pad(b, at, (4 * beat) - 0.15, Synth.Midi(n + 12), 0.05f, wrap: true);
            }

            for (var q = 0; q < 4; q++)
            {
                s.Bass(b, at + (q * beat), beat * 0.8, Synth.Midi(chord[0] - 12 + (q == 3 ? 7 : 0)), 0.45f, wrap: true);
                s.Kick(b, at + (q * beat), q % 2 == 0 ? 0.55f : 0.3f, wrap: true);
                if (q % 2 == 1)
                {
                    s.Clap(b, at + (q * beat), 0.3f, wrap: true);
                }
            }

            for (var e = 0; e < 8; e++)
            {
                s.Hat(b, at + (e * beat / 2), e % 2 == 0 ? 0.12f : 0.2f, wrap: true);
                s.Pluck(b, at + (e * beat / 2), beat / 2, Synth.Midi(chord[arpeggio[e]] + 12), 0.16f, wrap: true);
            }

            if (bar >= 4)
            {
                s.Bell(b, at, Synth.Midi(melody[(bar - 4) * 2]), 0.14f, 0.5, wrap: true);
                s.Bell(b, at + (2 * beat), Synth.Midi(melody[((bar - 4) * 2) + 1]), 0.12f, 0.5, wrap: true);
            }
        }

        return Clip("game music", Synth.Normalize(b, 0.55f));
    }
}
