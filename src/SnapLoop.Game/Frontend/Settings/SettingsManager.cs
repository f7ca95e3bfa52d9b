using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Frontend.Settings;

/// <summary>
/// The settings screen's two mute buttons. A mute is kept only as a stored volume of 0: the flags
/// start unset with every new screen, so after a relaunch the buttons show unmuted while the
/// stored 0 keeps the sound down (the slider shows it).
/// </summary>
public sealed class SettingsManager : GameSystem
{
    public Image? SFXIcon;
    public Image? MusicIcon;
    public Image? SFXMuteIcon;
    public Image? MusicMuteIcon;

    private bool muteMusic;
    private bool muteSFX;

    public bool MusicMuted => muteMusic;

    public bool SfxMuted => muteSFX;

    public void ToggleSFX()
    {
        muteSFX = !muteSFX;
        var audio = AudioManager.audioManagerInstance.Of(World);
        audio?.MuteSFX(muteSFX);
        if (muteSFX)
        {
            World.Prefs.SetFloat(PlayerPrefNames.SFX, 0f);
        }
        else if (audio is not null)
        {
            // Through the manager, so the effects play at the 1.0 now stored rather than at an older level.
            audio.ChangeSound(1f);
        }
        else
        {
            World.Prefs.SetFloat(PlayerPrefNames.SFX, 1f);
        }

        Show(SFXIcon, !muteSFX);
        Show(SFXMuteIcon, muteSFX);
    }

    public void ToggleMusic()
    {
        var audio = AudioManager.audioManagerInstance.Of(World);
        if (muteMusic)
        {
            muteMusic = false;
            audio?.MuteMusic(false);
            if (audio is not null)
            {
                audio.ChangeMusic(1f);
            }
            else
            {
                World.Prefs.SetFloat(PlayerPrefNames.MusicVolume, 1f);
            }

            Show(MusicIcon, true);
            Show(MusicMuteIcon, false);
        }
        else
        {
            muteMusic = true;
            audio?.MuteMusic(true);
            World.Prefs.SetFloat(PlayerPrefNames.MusicVolume, 0f);
            Show(MusicIcon, false);
            Show(MusicMuteIcon, true);
            DebugLogger.LogMessage("Mute");
        }
    }

    private static void Show(Image? icon, bool shown)
    {
        if (icon.IsAlive())
        {
            icon.SceneObject.SetActive(shown);
        }
    }
}
