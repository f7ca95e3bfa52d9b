using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.Audio;

/// <summary>
/// Plays a clip on its object: <see cref="Play"/> starts the clip from the beginning (looping when
/// <see cref="Loop"/> is set), <see cref="PlayOneShot"/> layers another clip over it at a share
/// of the volume, <see cref="Stop"/> ends both. A muted source keeps playing unheard. With
/// <see cref="PlayOnAwake"/> the clip starts when the object becomes active; deactivating stops it.
/// </summary>
public sealed class AudioSource : Component
{
    [SerializeField]
    private AudioClip? clip;

    [SerializeField]
    private bool loop;

    [SerializeField]
    private float volume = 1f;

    [SerializeField]
    private bool mute;

    [SerializeField]
    private bool playOnAwake = true;

    private AudioVoice main = AudioVoice.None;
    private readonly List<(AudioVoice Voice, float Scale)> oneShots = new(2);

    public AudioClip? Clip
    {
        get => clip;
        set => clip = value;
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (HasOwner)
            {
                Mixer.SetLoop(main, value);
            }
        }
    }

    /// <summary>From 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            ApplyVolume();
        }
    }

    public bool PlayOnAwake
    {
        get => playOnAwake;
        set => playOnAwake = value;
    }

    /// <summary>True while the clip or a one-shot is still sounding (muted or not).</summary>
    public bool IsPlaying
    {
        get
        {
            if (!HasOwner)
            {
                return false;
            }

            var mixer = Mixer;
            if (mixer.IsPlaying(main))
            {
                return true;
            }

            for (var i = 0; i < oneShots.Count; i++)
            {
                if (mixer.IsPlaying(oneShots[i].Voice))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Seconds into the clip started by <see cref="Play"/>.</summary>
    public float PlaybackTime => HasOwner ? (float)Mixer.GetTime(main) : 0f;

    private AudioMixer Mixer => World.Audio.Mixer;

    private float Effective => mute ? 0f : volume;

    public void Play()
    {
        var mixer = Mixer;
        mixer.Stop(main);
        main = clip is null ? AudioVoice.None : mixer.Start(clip, Effective, loop);
    }

    public void Stop()
    {
        var mixer = Mixer;
        mixer.Stop(main);
        main = AudioVoice.None;
        foreach (var (voice, _) in oneShots)
        {
            mixer.Stop(voice);
        }

        oneShots.Clear();
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever this source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(oneShot);
        var mixer = Mixer;
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            if (!mixer.IsPlaying(oneShots[i].Voice))
            {
                oneShots.RemoveAt(i);
            }
        }

        var scale = Math.Max(0f, volumeScale);
        oneShots.Add((mixer.Start(oneShot, Effective * scale, false), scale));
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    private void ApplyVolume()
    {
        if (!HasOwner)
        {
            return;
        }

        var mixer = Mixer;
        mixer.SetVolume(main, Effective);
        foreach (var (voice, scale) in oneShots)
        {
            mixer.SetVolume(voice, Effective * scale);
        }
    }
}
