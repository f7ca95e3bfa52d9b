/*
 * Drives the settings screen as a player would, through clicks, slider drags and the Escape key,
 * and checks where each choice lands: stored preferences, audio sources, or the window port and
 * its render backend. SettingsBed builds the playable board for each test, and Open must come
 * before Press, which insists that the control is showing. Its Changes counter shows whether the
 * window was told anything, so a test can also prove that nothing was sent.
 */
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend.Settings;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Frontend.Settings;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not overlap with other
/// tests in BoardCollection.
/// </summary>
[Collection(BoardCollection.Name)]
public sealed class SettingsScreenTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mute_button_stores_zero_and_mutes_and_pressed_again_stores_one_and_plays_at_it(bool music)
    {
        using var bed = new SettingsBed();
        var key = music ? PlayerPrefNames.MusicVolume : PlayerPrefNames.SFX;
        var source = music ? bed.Audio.MusicSource! : bed.Audio.SfxSource!;
        var (mute, sliderName) = music ? (SettingsScreen.MusicMuteName, SettingsScreen.MusicSliderName) : (SettingsScreen.SfxMuteName, SettingsScreen.SfxSliderName);
        var (icon, mutedIcon) = music ? (bed.Mutes.MusicIcon!, bed.Mutes.MusicMuteIcon!) : (bed.Mutes.SFXIcon!, bed.Mutes.SFXMuteIcon!);
        bed.Open();
        // Starts from a middle volume, distinct from both 0 and 1, so the later values must come
        // from the button. The second press gives 1, not the 0.5 that was set before muting. The
        // range allows for the drag not landing exactly.
        bed.Slide(sliderName, 0.5f);
        Assert.InRange(bed.Host.Prefs.GetFloat(key), 0.45f, 0.55f);

        bed.Press(mute);
        Assert.Equal(0f, bed.Host.Prefs.GetFloat(key));
        Assert.True(source.Mute);
        Assert.Equal((false, true), (icon.SceneObject.ActiveSelf, mutedIcon.SceneObject.ActiveSelf));
        Assert.Equal(0f, bed.Control<Slider>(sliderName).Value);

        bed.Press(mute);
        Assert.Equal(1f, bed.Host.Prefs.GetFloat(key));
        Assert.False(source.Mute);
        Assert.Equal(1f, source.Volume);
        Assert.Equal((true, false), (icon.SceneObject.ActiveSelf, mutedIcon.SceneObject.ActiveSelf));
        Assert.Equal(1f, bed.Control<Slider>(sliderName).Value);
    }

    [Fact]
    public void Volumes_set_on_the_screen_are_kept_across_a_relaunch_and_a_muted_music_comes_back_silent_behind_an_unmuted_button()
    {
        // Passing a folder makes SettingsBed use the SQLite store, which is what lets the second
        // bed read what the first one saved. The Guid keeps separate runs apart.
        var folder = Path.Combine(Path.GetTempPath(), "snaploop-settings-relaunch-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first game before the second opens the same folder, as a real
            // relaunch would.
            using (var first = new SettingsBed(folder))
            {
                first.Open();
                first.Slide(SettingsScreen.SfxSliderName, 0.25f);
                first.Slide(SettingsScreen.MusicSliderName, 0.7f);
                Assert.InRange(first.Audio.MusicSource!.Volume, 0.65f, 0.75f);
                first.Press(SettingsScreen.MusicMuteName);
            }

            using var second = new SettingsBed(folder);
            Assert.Equal(0f, second.Host.Prefs.GetFloat(PlayerPrefNames.MusicVolume));
            Assert.InRange(second.Host.Prefs.GetFloat(PlayerPrefNames.SFX), 0.2f, 0.3f);
            Assert.InRange(second.Audio.SfxSource!.Volume, 0.2f, 0.3f);
            second.Open();
            Assert.Equal(0f, second.Control<Slider>(SettingsScreen.MusicSliderName).Value);
            Assert.InRange(second.Control<Slider>(SettingsScreen.SfxSliderName).Value, 0.2f, 0.3f);
            // Only the volume of 0 outlives the relaunch, not the muted state. The button
            // therefore shows the plain icon, and the music is silent through its volume while the
            // source's Mute stays false.
            Assert.False(second.Mutes.MusicMuted);
            Assert.True(second.Mutes.MusicIcon!.SceneObject.ActiveSelf);

            second.Audio.PlayMusic(second.Audio.menuMusic);
            Assert.Equal(0f, second.Audio.MusicSource!.Volume);
            Assert.False(second.Audio.MusicSource.Mute);
        }
        finally
        {
            // Runs after the second bed has been disposed, because that bed is declared inside the
            // try. The store is closed before its folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_gear_opens_the_screen_over_the_other_screen_buttons_and_the_x_or_escape_closes_it()
    {
        using var bed = new SettingsBed();
        var garage = bed.World.Find(SnapLoop.Game.Garage.CarScreens.GarageButtonName)!;
        Assert.True(bed.Gear.SceneObject.ActiveInHierarchy);

        bed.Open();
        Assert.False(garage.ActiveSelf);
        Assert.False(bed.Gear.SceneObject.ActiveSelf);
        bed.Press(SettingsScreen.CloseButtonName);
        Assert.False(bed.Screen.ActiveSelf);
        // The other buttons are checked one step after the screen has closed, which gives them a
        // frame to return.
        bed.Host.Step();
        Assert.True(garage.ActiveSelf && bed.Gear.SceneObject.ActiveSelf);

        bed.Open();
        bed.Host.Input.Tap(Key.Escape);
        bed.Host.PlayInput();
        Assert.False(bed.Screen.ActiveSelf);
        Assert.Equal(0, bed.Changes);
    }

    [Fact]
    public void Size_full_screen_and_vsync_go_to_the_window_at_once_and_opening_the_screen_changes_nothing()
    {
        using var bed = new SettingsBed();
        bed.Open();
        Assert.Equal(0, bed.Changes);

        bed.Press(SettingsScreen.SizeButtonName((960, 540)));
        // The third number is the count of window changes, so one press must cause exactly one.
        Assert.Equal((960, 540, 1), (bed.Window.Width, bed.Window.Height, bed.Changes));
        Assert.Equal((960, 540), (bed.Backend.ScreenWidth, bed.Backend.ScreenHeight));

        bed.Press(SettingsScreen.FullscreenName);
        Assert.True(bed.Window.Fullscreen);
        // Full screen renders at the bed's default display size of 1920 by 1080, while the window
        // keeps 960 by 540 as the size to come back to.
        Assert.Equal((1920, 1080), (bed.Backend.ScreenWidth, bed.Backend.ScreenHeight));

        // In full screen the sizes wait: a press on one does nothing.
        bed.Press(SettingsScreen.SizeButtonName((1280, 720)));
        Assert.Equal((960, 540, 2), (bed.Window.Width, bed.Window.Height, bed.Changes));

        bed.Press(SettingsScreen.FullscreenName);
        bed.Press(SettingsScreen.VsyncName);
        // Four changes in all: the size, full screen on, full screen off and vsync off. The
        // ignored size press added none.
        Assert.Equal((false, false, 4), (bed.Window.Fullscreen, bed.Window.Vsync, bed.Changes));
        Assert.Equal((960, 540), (bed.Backend.ScreenWidth, bed.Backend.ScreenHeight));

        // Opened again, the screen shows the window as it is and tells it nothing.
        bed.Host.Input.Tap(Key.Escape);
        bed.Host.PlayInput();
        bed.Open();
        Assert.Equal((false, false), (bed.Control<Toggle>(SettingsScreen.FullscreenName).isOn, bed.Control<Toggle>(SettingsScreen.VsyncName).isOn));
        Assert.Equal(4, bed.Changes);
    }

    [Theory]
    [InlineData(1280, 720, 2)]
    [InlineData(1920, 1080, 4)]
    [InlineData(1366, 768, 2)]
    public void Only_sizes_that_fit_the_display_are_offered(int displayWidth, int displayHeight, int offered)
    {
        using var bed = new SettingsBed(displayWidth: displayWidth, displayHeight: displayHeight);
        bed.Open();
        // Counts the size buttons that can be pressed. A 1366 by 768 display gets 2, the same as
        // 1280 by 720, since a preset must fit whole.
        var usable = WindowSettings.Presets.Count(p => bed.Control<Button>(SettingsScreen.SizeButtonName(p)).interactable);
        Assert.Equal(offered, usable);

        var largest = WindowSettings.Presets[^1];
        bed.Press(SettingsScreen.SizeButtonName(largest));
        // When every preset fits, pressing the last one resizes the window to it. Otherwise that
        // button is asleep and the window stays at the 1280 by 720 the bed began with.
        Assert.Equal(offered == WindowSettings.Presets.Length ? largest : (1280, 720), (bed.Window.Width, bed.Window.Height));
    }
}
