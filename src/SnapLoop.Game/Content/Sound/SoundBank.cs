using SnapLoop.Platform.Audio;

namespace SnapLoop.Game.Content.Sound;

/// <summary>
/// Every sound of the game, synthesised in code: short effects for the interface and the race,
/// and two looping music tracks. Warm plucks and bells in C major rather than raw beeps; the
/// loops wrap their note tails so they repeat without a seam.
/// <para>
/// Nothing is synthesised when the bank is made: a clip is rendered the first time it is read,
/// or all of them on worker threads through <see cref="Synthesise"/>, so a run without a sound
/// device never pays for the music (about a third of a second). <see cref="Silent"/> is a bank of
/// silent stand-ins of the same names and lengths, cheap to make, for a mixer that only keeps
/// time or until the real clips are ready.
/// </para>
/// </summary>
public sealed class SoundBank
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Enough to keep a voice's time; stand-ins hold zeros, so nothing is lost.</summary>
    private const int StandInSampleRate = 1000;

    private const double MenuBeat = 60.0 / 92.0;
    private const double GameBeat = 0.5;

    // Menu: C – Am – F – G, two bars each, at 92 beats a minute.
    private static readonly int[][] MenuChords = [[48, 55, 60, 64], [45, 52, 57, 60], [41, 48, 53, 57], [43, 50, 55, 59]];

    // Game: C – G – Am – F, one bar each, twice, at 120 beats a minute.
    private static readonly int[][] GameChords = [[48, 55, 60, 64], [43, 50, 55, 59], [45, 52, 57, 60], [41, 48, 53, 57]];

    private readonly Lazy<AudioClip>[] clips;
    private readonly bool silent;
    private SoundBank? silentBank;
    private Task? synthesis;

    public SoundBank(int sampleRate = DefaultSampleRate)
        : this(sampleRate, silent: false)
    {
    }

    private SoundBank(int sampleRate, bool silent)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        SampleRate = sampleRate;
        this.silent = silent;
        clips =
        [
            Recipe("click", 0.06, 11, 0.7f, DrawClick),
            Recipe("snap", 0.18, 12, 0.85f, DrawSnap),
            Recipe("undo", 0.32, 13, 0.7f, DrawUndo),
            Recipe("finish lap", 1.3, 14, 0.8f, DrawFinishLap),
            Recipe("unlock", 1.8, 15, 0.8f, DrawUnlock),
            Recipe("get ready", 0.45, 16, 0.75f, DrawGetReady),
            Recipe("go", 0.9, 17, 0.85f, DrawGo),
            Recipe("menu music", MenuBeat * 32, 18, 0.55f, DrawMenuMusic),
            Recipe("game music", GameBeat * 32, 19, 0.55f, DrawGameMusic),
        ];
    }

    public int SampleRate { get; }

    /// <summary>A button press: a soft wooden tick.</summary>
    public AudioClip Click => clips[0].Value;

    /// <summary>A piece locking into place: a plastic clack with a low knock under it.</summary>
    public AudioClip Snap => clips[1].Value;

    /// <summary>Taking a piece back: two falling notes.</summary>
    public AudioClip Undo => clips[2].Value;

    /// <summary>A lap completed: a quick rising arpeggio on bells.</summary>
    public AudioClip FinishLap => clips[3].Value;

    /// <summary>Something new unlocked: a shimmering major chord that swells.</summary>
    public AudioClip Unlock => clips[4].Value;

    /// <summary>The countdown's "ready" tone.</summary>
    public AudioClip GetReady => clips[5].Value;

    /// <summary>The start signal, higher and brighter than "ready".</summary>
    public AudioClip Go => clips[6].Value;

    /// <summary>Relaxed looping music for the menus.</summary>
    public AudioClip MenuMusic => clips[7].Value;

    /// <summary>Upbeat looping music while building and racing.</summary>
    public AudioClip GameMusic => clips[8].Value;

    public IEnumerable<AudioClip> All => [Click, Snap, Undo, FinishLap, Unlock, GetReady, Go, MenuMusic, GameMusic];

    /// <summary>Silent clips with this bank's names and lengths; nothing is synthesised for them.</summary>
    public SoundBank Silent => silent ? this : silentBank ??= new SoundBank(StandInSampleRate, silent: true);

    /// <summary>Whether every clip has been rendered (always, for the silent bank).</summary>
    public bool IsSynthesised
    {
        get
        {
            foreach (var c in clips)
            {
                if (!c.IsValueCreated)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Whether <see cref="Synthesise"/> has been asked for.</summary>
    public bool SynthesisStarted => synthesis is not null;

    /// <summary>
    /// Renders every clip not rendered yet on worker threads (the two music loops each on its
    /// own), once; the task completes when all are ready. Reading a clip meanwhile waits for that
    /// clip alone.
    /// </summary>
    public Task Synthesise()
    {
        if (silent || IsSynthesised)
        {
            return Task.CompletedTask;
        }

        return synthesis ??= Task.WhenAll(
            Task.Run(() =>
            {
                for (var i = 0; i < 7; i++)
                {
                    _ = clips[i].Value;
                }
            }),
            Task.Run(() => _ = MenuMusic),
            Task.Run(() => _ = GameMusic));
    }

    private Lazy<AudioClip> Recipe(string name, double seconds, int seed, float peak, Action<Synth, float[]> draw)
    {
        if (silent)
        {
            // The stand-ins are made at once: they are small, and the silent bank is made on demand.
            var standIn = new AudioClip(name, new float[(int)Math.Ceiling(seconds * SampleRate)], 1, SampleRate);
            return new Lazy<AudioClip>(standIn);
        }

        // Each clip has its own seeded synth, so it renders the same on whichever thread renders it.
        return new Lazy<AudioClip>(() =>
        {
            var s = new Synth(SampleRate, seed);
            var b = s.Buffer(seconds);
            draw(s, b);
            return new AudioClip(name, Synth.Normalize(b, peak), 1, SampleRate);
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private static void DrawClick(Synth s, float[] b)
    {
        s.Tick(b, 0, 0.6f, 160f, 0.5f);
        s.Glide(b, 0, 0.05, 1900f, 1500f, 0.35f, 90f);
    }

    private static void DrawSnap(Synth s, float[] b)
    {
        s.Tick(b, 0, 1f, 220f, 0.8f);
        s.Glide(b, 0.002, 0.09, 1150f, 700f, 0.55f, 45f);
        s.Glide(b, 0, 0.16, 210f, 140f, 0.6f, 22f);
    }

    private static void DrawUndo(Synth s, float[] b)
    {
        s.Pluck(b, 0, 0.08, Synth.Midi(76), 0.5f, brightness: 0.6f);
        s.Pluck(b, 0.09, 0.12, Synth.Midi(71), 0.5f, brightness: 0.6f);
    }

    private static void DrawFinishLap(Synth s, float[] b)
    {
        int[] notes = [72, 76, 79, 84];
        for (var i = 0; i < notes.Length; i++)
        {
            s.Bell(b, i * 0.075, Synth.Midi(notes[i]), i == notes.Length - 1 ? 0.6f : 0.4f, 0.35);
        }

        s.Pluck(b, 0.3, 0.5, Synth.Midi(60), 0.35f);
        s.Echo(b, 0.11, 0.25f, false);
    }

    private static void DrawUnlock(Synth s, float[] b)
    {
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
    }

    private static void DrawGetReady(Synth s, float[] b)
    {
        s.Bell(b, 0, Synth.Midi(69), 0.6f, 0.12);
        s.Pluck(b, 0, 0.15, Synth.Midi(57), 0.3f);
    }

    private static void DrawGo(Synth s, float[] b)
    {
        s.Bell(b, 0, Synth.Midi(81), 0.55f, 0.3);
        s.Bell(b, 0, Synth.Midi(76), 0.3f, 0.3);
        s.Pluck(b, 0, 0.35, Synth.Midi(69), 0.35f);
        s.Pluck(b, 0, 0.35, Synth.Midi(64), 0.25f);
    }

    private static void DrawMenuMusic(Synth s, float[] b)
    {
        const double beat = MenuBeat;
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
    }

    private static void DrawGameMusic(Synth s, float[] b)
    {
        const double beat = GameBeat;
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
    }
}
