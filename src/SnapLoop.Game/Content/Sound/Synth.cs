using SnapLoop.Platform.Randomness;

namespace SnapLoop.Game.Content.Sound;

/// <summary>
/// The few instruments the sound bank is played on, written into mono float buffers. Notes that
/// run past the end of a looping buffer wrap to its start, so a loop joins without a seam.
/// </summary>
internal sealed class Synth
{
    private readonly RandomSource random;

    public Synth(int sampleRate, int seed)
    {
        SampleRate = sampleRate;
        random = new RandomSource(seed);
    }

    public int SampleRate { get; }

    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    public float[] Buffer(double seconds) => new float[(int)Math.Ceiling(seconds * SampleRate)];

    /// <summary>A plucked string: harmonics that fade faster the higher they are.</summary>
    public void Pluck(float[] b, double start, double length, float freq, float amp, bool wrap = false, float brightness = 1f)
    {
        Span<float> ratio = stackalloc float[6];
        Span<float> level = stackalloc float[6];
        Span<float> decay = stackalloc float[6];
        for (var h = 1; h <= 6; h++)
        {
            ratio[h - 1] = h;
            level[h - 1] = 1f / (h * h);
            decay[h - 1] = 3f + (h * h * 1.2f / brightness);
        }

        Partials(b, start, length, 0.6, 12f, freq, amp, 0.003, ratio, level, decay, wrap);
    }

    /// <summary>A soft chord pad: detuned triangles that swell in and out.</summary>
    public void Pad(float[] b, double start, double length, float freq, float amp, bool wrap = false)
    {
        const double fade = 0.35;
        Render(b, start, length + fade, wrap, (t, i) =>
        {
            var env = (float)Math.Min(1, t / fade) * (t > length ? MathF.Max(0f, 1f - (float)((t - length) / fade)) : 1f);
            var s = Triangle(freq * 0.997f * (float)t) + Triangle(freq * 1.003f * (float)t) + (0.5f * MathF.Sin(MathF.Tau * freq * 2f * (float)t));
            return s * amp * env * 0.4f;
        });
    }

    /// <summary>A round bass note.</summary>
    public void Bass(float[] b, double start, double length, float freq, float amp, bool wrap = false)
    {
        Render(b, start, length + 0.08, wrap, (t, i) =>
        {
            var env = MathF.Exp(-(float)t * 2.5f) * (t > length ? MathF.Exp((float)(-(t - length) * 40)) : 1f);
            var s = MathF.Sin(MathF.Tau * freq * (float)t) + (0.25f * MathF.Sin(MathF.Tau * freq * 2f * (float)t));
            return s * amp * env * Attack(t, 0.005);
        });
    }

    /// <summary>A small bell: partials a little off the harmonic series, long decay.</summary>
    public void Bell(float[] b, double start, float freq, float amp, double decay = 1.2, bool wrap = false)
    {
        var d = (float)decay;
        Span<float> ratio = [1f, 2.01f, 3.98f];
        Span<float> level = [1f, 0.45f, 0.2f];
        Span<float> rate = [1f / d, 1f / (d * 0.6f), 1f / (d * 0.3f)];
        Partials(b, start, decay * 4, 0, 0f, freq, amp, 0.002, ratio, level, rate, wrap);
    }

    /// <summary>A tone that glides from one pitch to another, for blips.</summary>
    public void Glide(float[] b, double start, double length, float from, float to, float amp, float decayPerSecond)
    {
        var phase = 0.0;
        Render(b, start, length, false, (t, i) =>
        {
            var f = from + ((to - from) * (float)(t / length));
            phase += f / SampleRate;
            var s = MathF.Sin(MathF.Tau * (float)phase) + (0.3f * MathF.Sin(MathF.Tau * 2f * (float)phase));
            var end = (float)Math.Min(1, (length - t) / 0.01);
            return s * amp * MathF.Exp(-(float)t * decayPerSecond) * Attack(t, 0.002) * end;
        });
    }

    public void Kick(float[] b, double start, float amp, bool wrap = false)
    {
        var phase = 0.0;
        Render(b, start, 0.35, wrap, (t, i) =>
        {
            var f = 45f + (85f * MathF.Exp(-(float)t * 30f));
            phase += f / SampleRate;
            return MathF.Sin(MathF.Tau * (float)phase) * amp * MathF.Exp(-(float)t * 9f);
        });
    }

    /// <summary>A closed hat: high-passed noise, very short.</summary>
    public void Hat(float[] b, double start, float amp, bool wrap = false)
    {
        var last = 0f;
        Render(b, start, 0.06, wrap, (t, i) =>
        {
            var n = Noise();
            var hp = n - last;
            last = n;
            return hp * amp * MathF.Exp(-(float)t * 70f);
        });
    }

    /// <summary>A soft clap: a noise burst over a low tone.</summary>
    public void Clap(float[] b, double start, float amp, bool wrap = false)
    {
        var low = 0f;
        Render(b, start, 0.25, wrap, (t, i) =>
        {
            low += (Noise() - low) * 0.35f;
            var tone = MathF.Sin(MathF.Tau * 190f * (float)t) * MathF.Exp(-(float)t * 25f);
            return ((low * 1.6f) + (tone * 0.5f)) * amp * MathF.Exp(-(float)t * 16f);
        });
    }

    /// <summary>A click of filtered noise, the attack of a snap or a tap.</summary>
    public void Tick(float[] b, double start, float amp, float decayPerSecond, float smoothing)
    {
        var low = 0f;
        Render(b, start, 5.0 / decayPerSecond, false, (t, i) =>
        {
            low += (Noise() - low) * smoothing;
            return low * amp * MathF.Exp(-(float)t * decayPerSecond);
        });
    }

    /// <summary>Gentle feedback echo, applied in place (wrapping when the buffer loops).</summary>
    public void Echo(float[] b, double delaySeconds, float feedback, bool wrap)
    {
        var d = (int)(delaySeconds * SampleRate);
        var passes = wrap ? 2 : 1;
        for (var p = 0; p < passes; p++)
        {
            for (var i = 0; i < b.Length; i++)
            {
                var j = i - d;
                if (j < 0)
                {
                    if (!wrap || p == 0)
                    {
                        continue;
                    }

                    j += b.Length;
                }

                b[i] += b[j] * feedback * (p == 0 ? 1f : 0.5f);
            }
        }
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] b, float peak)
    {
        var max = 0f;
        foreach (var s in b)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        if (max > 0f)
        {
            var k = peak / max;
            for (var i = 0; i < b.Length; i++)
            {
                b[i] *= k;
            }
        }

        return b;
    }

    /// <summary>
    /// Sums sine partials, each with its own exponential fade, by rotating phasors instead of
    /// calling sin and exp per sample: the bank is built at start-up, so this is its hot loop.
    /// </summary>
    private void Partials(float[] b, double start, double hold, double tail, float releaseRate, float freq, float amp, double attack,
        ReadOnlySpan<float> ratio, ReadOnlySpan<float> level, ReadOnlySpan<float> decayRate, bool wrap)
    {
        var n = ratio.Length;
        Span<double> re = stackalloc double[n];
        Span<double> im = stackalloc double[n];
        Span<double> stepRe = stackalloc double[n];
        Span<double> stepIm = stackalloc double[n];
        Span<double> env = stackalloc double[n];
        Span<double> fade = stackalloc double[n];
        for (var k = 0; k < n; k++)
        {
            var f = freq * ratio[k];
            var w = f < SampleRate / 2 ? Math.Tau * f / SampleRate : 0;
            re[k] = 1;
            im[k] = 0;
            stepRe[k] = Math.Cos(w);
            stepIm[k] = Math.Sin(w);
            env[k] = w > 0 ? level[k] : 0;
            fade[k] = Math.Exp(-decayRate[k] / SampleRate);
        }

        var first = (int)(start * SampleRate);
        var holdSamples = (int)(hold * SampleRate);
        var count = (int)((hold + tail) * SampleRate);
        var release = Math.Exp(-releaseRate / (double)SampleRate);
        var attackSamples = Math.Max(1, (int)(attack * SampleRate));
        var tailGain = 1.0;
        for (var i = 0; i < count; i++)
        {
            var index = Slot(first + i, b.Length, wrap);
            if (index < 0)
            {
                break;
            }

            var sum = 0.0;
            for (var k = 0; k < n; k++)
            {
                sum += im[k] * env[k];
                var r = (re[k] * stepRe[k]) - (im[k] * stepIm[k]);
                im[k] = (im[k] * stepRe[k]) + (re[k] * stepIm[k]);
                re[k] = r;
                env[k] *= fade[k];
            }

            if (i >= holdSamples)
            {
                tailGain *= release;
            }

            b[index] += (float)(sum * amp * tailGain * Math.Min(1.0, i / (double)attackSamples));
        }
    }

    /// <summary>Where sample <paramref name="index"/> lands in a buffer of <paramref name="length"/>: wrapped round a loop, or -1 past the end of a one-shot.</summary>
    private static int Slot(int index, int length, bool wrap) => index < length ? index : wrap ? index % length : -1;

    private static float Triangle(float cycles)
    {
        var x = cycles - MathF.Floor(cycles);
        return 1f - (4f * MathF.Abs(x - 0.5f));
    }

    private static float Attack(double t, double seconds) => (float)Math.Min(1, t / seconds);

    private float Noise() => (random.Value * 2f) - 1f;

    private void Render(float[] b, double start, double length, bool wrap, Func<double, int, float> sample)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        for (var i = 0; i < count; i++)
        {
            var index = Slot(first + i, b.Length, wrap);
            if (index < 0)
            {
                break;
            }

            b[index] += sample(i / (double)SampleRate, i);
        }
    }
}
