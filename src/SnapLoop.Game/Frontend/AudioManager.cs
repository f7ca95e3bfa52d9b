using SnapLoop.Game.Content.Sound;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Audio;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.Frontend;

/// <summary>
/// The game's music and sound effects, from two sources on one object that lives across scene
/// loads. Volumes are stored (0..1): a muted setting carries over as a stored 0.
/// <para>
/// The clips start as the sound bank's silent stand-ins, so start-up synthesises nothing. Once a
/// sound device is there and something is audible, the bank renders its clips on worker threads;
/// the frame that finds them ready swaps them in, and music already asked for starts playing
/// then. Without a device (headless, muted) the stand-ins keep time and nothing is rendered.
/// </para>
/// </summary>
public sealed class AudioManager : GameSystem
{
    /// <summary>The world's current manager, for screens that have no reference of their own.</summary>
    public static readonly ClassWideInstance<AudioManager> audioManagerInstance = new();

    public AudioClip? menuMusic;
    public AudioClip? gameMusic;
    public AudioClip? clickSFX;
    public AudioClip? finishLapSFX;
    public AudioClip? snapSFX;
    public AudioClip? unlockSFX;
    public AudioClip? undoSFX;
    public AudioClip? getReadySFX;
    public AudioClip? goSFX;

    private AudioSource? musicSource;
    private AudioSource? sfxSource;
    private Routine? fade;

    // The bank whose real clips are still to come; null once they are in (or failed).
    private SoundBank? pendingBank;
    private Task? synthesis;

    // The stand-ins that were swapped out, so a caller holding one still gets the rendered clip.
    private SoundBank? standIns;

    /// <summary>Makes the manager on its own object with the sound bank's clips (its stand-ins until they are rendered).</summary>
    public static AudioManager Create(World world, SoundBank sounds)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(sounds);
        var obj = world.CreateObject(nameof(AudioManager));
        obj.SetActive(false);
        var manager = obj.AddComponent<AudioManager>();
        if (sounds.IsSynthesised)
        {
            manager.Assign(sounds);
            manager.HasSynthesisedClips = true;
        }
        else
        {
            manager.Assign(sounds.Silent);
            manager.pendingBank = sounds;
        }

        obj.SetActive(true);
        return manager;
    }

    public AudioSource? MusicSource => musicSource;

    public AudioSource? SfxSource => sfxSource;

    /// <summary>Whether the clips are the rendered ones rather than silent stand-ins.</summary>
    public bool HasSynthesisedClips { get; private set; }

    protected override void Awake()
    {
        World.DontDestroyOnLoad(SceneObject);
        audioManagerInstance.Set(this);
        musicSource = SceneObject.AddComponent<AudioSource>();
        musicSource.Loop = true;
        sfxSource = SceneObject.AddComponent<AudioSource>();
        var prefs = World.Prefs;
        if (!prefs.HasKey(PlayerPrefNames.MusicVolume))
        {
            prefs.SetFloat(PlayerPrefNames.MusicVolume, 1f);
        }

        if (!prefs.HasKey(PlayerPrefNames.SFX))
        {
            prefs.SetFloat(PlayerPrefNames.SFX, 1f);
        }

        sfxSource.Volume = prefs.GetFloat(PlayerPrefNames.SFX);
    }

    protected override void Update()
    {
        var bank = pendingBank;
        if (bank is null)
        {
            return;
        }

        if (synthesis is null)
        {
            if (!World.Audio.Backend.HasDevice || !Audible())
            {
                return;
            }

            synthesis = bank.Synthesise();
        }

        if (!synthesis.IsCompleted)
        {
            return;
        }

        pendingBank = null;
        if (!synthesis.IsCompletedSuccessfully)
        {
            // Keep the stand-ins: the game plays on without sound rather than failing a frame.
            EngineLog.Error("The sounds could not be synthesised: " + synthesis.Exception?.GetBaseException().Message);
            return;
        }

        SwapIn(bank);
    }

    protected override void OnDestroy()
    {
        audioManagerInstance.Release(this);
    }

    public void PlayMusic(AudioClip? musicClip)
    {
        if (musicSource is null)
        {
            return;
        }

        // A fade still under way would take the volume back from the one stored.
        StopRoutine(fade);
        fade = null;
        musicSource.Clip = Current(musicClip);
        musicSource.Volume = World.Prefs.GetFloat(PlayerPrefNames.MusicVolume);
        musicSource.Play();
    }

    /// <summary>Plays the clip once over whatever the effects source is playing.</summary>
    public void PlaySFX(AudioClip? clip)
    {
        if (clip is not null)
        {
            sfxSource?.PlayOneShot(clip);
        }
    }

    public void PlaySFX(AudioClip? clip, float volume)
    {
        if (clip is not null)
        {
            sfxSource?.PlayOneShot(clip, volume);
        }
    }

    public void MuteMusic(bool b)
    {
        if (musicSource is not null)
        {
            musicSource.Mute = b;
        }
    }

    public void MuteSFX(bool b)
    {
        if (sfxSource is not null)
        {
            sfxSource.Mute = b;
        }
    }

    public void ChangeMusic(float value)
    {
        World.Prefs.SetFloat(PlayerPrefNames.MusicVolume, value);
        var stored = World.Prefs.GetFloat(PlayerPrefNames.MusicVolume);
        if (musicSource is not null && fade is not { IsDone: false })
        {
            musicSource.Volume = stored;
        }

        DebugLogger.LogMessage("Changed Music : " + stored + " : " + (musicSource?.Volume ?? 0f));
    }

    public void ChangeSound(float value)
    {
        World.Prefs.SetFloat(PlayerPrefNames.SFX, value);
        if (sfxSource is not null)
        {
            sfxSource.Volume = World.Prefs.GetFloat(PlayerPrefNames.SFX);
        }
    }

    /// <summary>
    /// Starts <paramref name="newClip"/> fading in over <paramref name="transitionTime"/> when no
    /// music is playing. Music that already plays carries on, whatever clip is asked for: the
    /// board asks for its music as it opens, and the music the menu started keeps playing there.
    /// </summary>
    public void PlayMusicWithFade(AudioClip? newClip, float transitionTime)
    {
        newClip = Current(newClip);
        if (musicSource is null || newClip is null || musicSource.IsPlaying)
        {
            return;
        }

        StopRoutine(fade);
        fade = StartRoutine(FadeIn(musicSource, newClip, transitionTime));
    }

    private IEnumerator<Wait> FadeIn(AudioSource source, AudioClip clip, float time)
    {
        source.Clip = clip;
        source.Volume = 0f;
        source.Play();

        // The stored volume is read every step, so a slider moved during the fade is followed.
        var prefs = World.Prefs;
        if (time > 0f)
        {
            for (var t = 0f; t < time; t += World.Time.DeltaTime)
            {
                source.Volume = prefs.GetFloat(PlayerPrefNames.MusicVolume) * (t / time);
                yield return Wait.NextFrame;
            }
        }

        source.Volume = prefs.GetFloat(PlayerPrefNames.MusicVolume);
    }

    /// <summary>Whether a stored volume lets anything be heard: a player who muted both renders nothing until one is raised.</summary>
    private bool Audible()
    {
        var prefs = World.Prefs;
        return prefs.GetFloat(PlayerPrefNames.MusicVolume) > 0f || prefs.GetFloat(PlayerPrefNames.SFX) > 0f;
    }

    private void Assign(SoundBank sounds)
    {
        menuMusic = sounds.MenuMusic;
        gameMusic = sounds.GameMusic;
        clickSFX = sounds.Click;
        finishLapSFX = sounds.FinishLap;
        snapSFX = sounds.Snap;
        unlockSFX = sounds.Unlock;
        undoSFX = sounds.Undo;
        getReadySFX = sounds.GetReady;
        goSFX = sounds.Go;
    }

    /// <summary>Puts the rendered clips in; music that was asked for while it was a stand-in starts now, at the volume it has.</summary>
    private void SwapIn(SoundBank bank)
    {
        standIns = bank.Silent;
        Assign(bank);
        HasSynthesisedClips = true;
        if (musicSource?.Clip is not { } playing || Current(playing) is not { } real || ReferenceEquals(real, playing))
        {
            return;
        }

        var wasPlaying = musicSource.IsPlaying;
        musicSource.Clip = real;
        if (wasPlaying)
        {
            musicSource.Play();
        }
    }

    /// <summary>The rendered clip for a stand-in once the rendered clips are in; any other clip as it is.</summary>
    private AudioClip? Current(AudioClip? clip)
    {
        var silent = standIns;
        if (clip is null || silent is null)
        {
            return clip;
        }

        return ReferenceEquals(clip, silent.MenuMusic) ? menuMusic
            : ReferenceEquals(clip, silent.GameMusic) ? gameMusic
            : clip;
    }
}
