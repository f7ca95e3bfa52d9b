using SnapLoop.Game.Content;
using SnapLoop.Game.Core;
using SnapLoop.Platform;
using SnapLoop.Platform.Audio;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.Frontend;

/// <summary>
/// The game's music and sound effects, from two sources on one object that lives across scene
/// loads. Volumes are stored (0..1): a muted setting carries over as a stored 0.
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

    /// <summary>Makes the manager on its own object with the sound bank's clips.</summary>
    public static AudioManager Create(World world, SoundBank sounds)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(sounds);
        var obj = world.CreateObject(nameof(AudioManager));
        obj.SetActive(false);
        var manager = obj.AddComponent<AudioManager>();
        manager.menuMusic = sounds.MenuMusic;
        manager.gameMusic = sounds.GameMusic;
        manager.clickSFX = sounds.Click;
        manager.finishLapSFX = sounds.FinishLap;
        manager.snapSFX = sounds.Snap;
        manager.unlockSFX = sounds.Unlock;
        manager.undoSFX = sounds.Undo;
        manager.getReadySFX = sounds.GetReady;
        manager.goSFX = sounds.Go;
        obj.SetActive(true);
        return manager;
    }

    public AudioSource? MusicSource => musicSource;

    public AudioSource? SfxSource => sfxSource;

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

        musicSource.Clip = musicClip;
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
        if (musicSource is not null)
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
    /// Fades the playing music out and the new clip in over <paramref name="transitionTime"/> each
    /// way; when the clip is already playing nothing changes, so a scene that asks for the music
    /// the menu started keeps it going.
    /// </summary>
    public void PlayMusicWithFade(AudioClip? newClip, float transitionTime)
    {
        if (musicSource is null || newClip is null || (ReferenceEquals(musicSource.Clip, newClip) && musicSource.IsPlaying))
        {
            return;
        }

        StopRoutine(fade);
        fade = StartRoutine(Fade(musicSource, newClip, transitionTime));
    }

    private IEnumerator<Wait> Fade(AudioSource source, AudioClip clip, float time)
    {
        var level = World.Prefs.GetFloat(PlayerPrefNames.MusicVolume);
        if (source.IsPlaying && time > 0f)
        {
            for (var t = 0f; t < time; t += World.Time.DeltaTime)
            {
                source.Volume = level * (1f - (t / time));
                yield return Wait.NextFrame;
            }
        }

        source.Stop();
        source.Clip = clip;
        source.Volume = 0f;
        source.Play();
        if (time > 0f)
        {
            for (var t = 0f; t < time; t += World.Time.DeltaTime)
            {
                source.Volume = level * (t / time);
                yield return Wait.NextFrame;
            }
        }

        source.Volume = level;
    }
}
