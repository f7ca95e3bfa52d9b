using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Frontend.Settings;

/// <summary>The two volume sliders: they show the stored volumes when the screen opens, and store what the player sets.</summary>
public sealed class SettingController : Component
{
    public Slider? Music;
    public Slider? SFX;

    protected override void OnEnable() => ShowStored();

    /// <summary>Puts the sliders at the stored volumes without storing anything.</summary>
    public void ShowStored()
    {
        Music?.SetValueWithoutNotify(World.Prefs.GetFloat(PlayerPrefNames.MusicVolume));
        SFX?.SetValueWithoutNotify(World.Prefs.GetFloat(PlayerPrefNames.SFX));
    }

    public void ChangeMusicValue(Slider slider)
    {
        ArgumentNullException.ThrowIfNull(slider);
        DebugLogger.LogMessage("Change Music");
        AudioManager.audioManagerInstance.Of(World)?.ChangeMusic(slider.Value);
    }

    public void ChangeSoundValue(Slider slider)
    {
        ArgumentNullException.ThrowIfNull(slider);
        AudioManager.audioManagerInstance.Of(World)?.ChangeSound(slider.Value);
    }
}
