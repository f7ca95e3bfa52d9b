namespace SnapLoop.Platform.Audio;

/// <summary>
/// The sounds playing now, each a voice with a clip, a position, a volume and a loop flag. A
/// device backend pulls mixed stereo frames from it (which moves the voices on); without a device
/// the voices are moved on by the frame time, so sources report playing and finished exactly as
/// they would with sound.
/// </summary>
public sealed class AudioMixer
{
    private Voice[] voices = new Voice[32];
    private int activeCount;

    public AudioMixer(int outputSampleRate = 44100) => OutputSampleRate = outputSampleRate;

    public int OutputSampleRate { get; }

    /// <summary>Output channels of <see cref="Mix"/>: always stereo.</summary>
    public static int OutputChannels => 2;

    public float MasterVolume { get; set; } = 1f;

    public int ActiveVoices => activeCount;

    public AudioVoice Start(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var index = Array.FindIndex(voices, static v => !v.Active);
        if (index < 0)
        {
            index = voices.Length;
            Array.Resize(ref voices, voices.Length * 2);
        }

        ref var v = ref voices[index];
        v.Clip = clip;
        v.Position = 0;
        v.Volume = volume;
        v.Loop = loop;
        v.Active = true;
        v.Generation++;
        activeCount++;
        return new AudioVoice(index, v.Generation);
    }

    public bool IsPlaying(AudioVoice voice) => Find(voice) >= 0;

    /// <summary>Voices playing this clip now.</summary>
    public int VoicesOf(AudioClip clip)
    {
        var n = 0;
        foreach (var v in voices)
        {
            if (v.Active && ReferenceEquals(v.Clip, clip))
            {
                n++;
            }
        }

        return n;
    }

    public void Stop(AudioVoice voice)
    {
        var i = Find(voice);
        if (i >= 0)
        {
            End(ref voices[i]);
        }
    }

    public void StopAll()
    {
        for (var i = 0; i < voices.Length; i++)
        {
            if (voices[i].Active)
            {
                End(ref voices[i]);
            }
        }
    }

    public void SetVolume(AudioVoice voice, float volume)
    {
        var i = Find(voice);
        if (i >= 0)
        {
            voices[i].Volume = volume;
        }
    }

    public void SetLoop(AudioVoice voice, bool loop)
    {
        var i = Find(voice);
        if (i >= 0)
        {
            voices[i].Loop = loop;
        }
    }

    /// <summary>Seconds into the voice's clip; 0 for a voice that is not playing.</summary>
    public double GetTime(AudioVoice voice)
    {
        var i = Find(voice);
        return i >= 0 ? voices[i].Position / voices[i].Clip!.SampleRate : 0;
    }

    /// <summary>Moves every voice on by <paramref name="seconds"/> without producing sound.</summary>
    public void Advance(double seconds)
    {
        if (seconds <= 0)
        {
            return;
        }

        for (var i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (!v.Active)
            {
                continue;
            }

            var frames = v.Clip!.FrameCount;
            v.Position += seconds * v.Clip.SampleRate;
            if (v.Position >= frames)
            {
                if (v.Loop && frames > 0)
                {
                    v.Position %= frames;
                }
                else
                {
                    End(ref v);
                }
            }
        }
    }

    /// <summary>Writes <paramref name="frames"/> stereo frames (interleaved) of every voice mixed, and moves the voices on.</summary>
    public void Mix(Span<float> output, int frames)
    {
        var o = output[..(frames * 2)];
        o.Clear();
        for (var i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.Active)
            {
                MixVoice(ref v, o, frames);
            }
        }

        var master = MasterVolume;
        for (var i = 0; i < o.Length; i++)
        {
            o[i] = Math.Clamp(o[i] * master, -1f, 1f);
        }
    }

    private void MixVoice(ref Voice v, Span<float> o, int frames)
    {
        var clip = v.Clip!;
        var s = clip.Samples;
        var ch = clip.Channels;
        var count = clip.FrameCount;
        var step = clip.SampleRate / (double)OutputSampleRate;
        var pos = v.Position;
        var vol = v.Volume;
        for (var f = 0; f < frames; f++)
        {
            if (pos >= count)
            {
                if (!v.Loop || count == 0)
                {
                    End(ref v);
                    return;
                }

                pos -= count;
            }

            var i0 = (int)pos;
            var frac = (float)(pos - i0);
            var i1 = i0 + 1 < count ? i0 + 1 : v.Loop ? 0 : i0;
            var l = s[i0 * ch] + ((s[i1 * ch] - s[i0 * ch]) * frac);
            var r = ch > 1 ? s[(i0 * ch) + 1] + ((s[(i1 * ch) + 1] - s[(i0 * ch) + 1]) * frac) : l;
            o[f * 2] += l * vol;
            o[(f * 2) + 1] += r * vol;
            pos += step;
        }

        v.Position = pos;
    }

    private int Find(AudioVoice voice) =>
        voice.Index >= 0 && voice.Index < voices.Length && voices[voice.Index].Active && voices[voice.Index].Generation == voice.Generation
            ? voice.Index
            : -1;

    private void End(ref Voice v)
    {
        v.Active = false;
        v.Clip = null;
        activeCount--;
    }

    private struct Voice
    {
        public AudioClip? Clip;
        public double Position;
        public float Volume;
        public bool Loop;
        public bool Active;
        public int Generation;
    }
}
