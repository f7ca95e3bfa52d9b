/*
 * Drives MenuFlowBed through whole journeys: loading to menu, menu to map to board, and back again
 * by button or Esc. The menu is loaded anew on the way back, so the tests check what must outlive
 * a scene change (the audio manager, the chosen island, the wish to return to the map) as well as
 * what must not, such as the old board. Quitting is observed through the world's QuitRequest,
 * which lets a test answer yes without ending the process.
 */
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Frontend.MainMenu;
using SnapLoop.Game.Frontend.Settings;
using SnapLoop.Game.Tests.Track;
using SnapLoop.Game.WorldMap;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Frontend.MainMenu;

/// <summary>From the loading screen through the menu and the world map to a board and back, by the pointer and Esc.</summary>
[Collection(BoardCollection.Name)]
public sealed class MenuFlowTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void The_loading_bar_fills_over_the_loading_time_then_the_menu_opens(float seconds)
    {
        using var bed = new MenuFlowBed(seconds);
        var bar = bed.World.FindObjectOfType<SelectScene>()!.slider!;
        Assert.True(bar.SceneObject.ActiveInHierarchy);

        // At half the loading time the bar must stand near 0.5; with 3 s that is at 1.5 s. Running
        // both lengths shows that the bar follows the configured time and not a fixed one.
        bed.Host.StepUntil(() => bed.World.Time.Time >= seconds / 2, 400);
        Assert.Equal(MenuScenes.LoadingSceneName, bed.Scene);
        Assert.InRange(bar.Value, 0.4f, 0.6f);

        bed.ToMenu();
        Assert.True(bed.World.Time.Time >= seconds, "the menu opened before the loading time was up");
        Assert.True(bed.MenuScreenShown);
        Assert.Same(bed.Audio, AudioManager.audioManagerInstance.Of(bed.World));
        Assert.Same(bed.Audio.menuMusic, bed.Audio.MusicSource!.Clip);
    }

    [Fact]
    public void Play_opens_the_map_whose_play_opens_that_islands_board_and_the_way_back_comes_through_the_map()
    {
        using var bed = new MenuFlowBed();
        bed.ToMap();
        Assert.False(bed.Menu.MenuScreen!.ActiveSelf);
        // Read while the map is still up, since the map's controller goes away with its scene once
        // Play is pressed.
        var island = bed.World.FindObjectOfType<MapController>()!.CurrentIsland!.MyName;

        bed.Press(WorldMapScene.PlayButtonName);
        bed.WaitForScene(PlayableBoard.SceneName);
        Assert.Equal(island, GameManager.MapName);
        Assert.Same(bed.Audio, AudioManager.audioManagerInstance.Of(bed.World));
        Assert.True(bed.Audio.MusicSource!.IsPlaying, "the menu's music carries on to the board");

        // Held across the scene change so that the old board can be shown to be destroyed, not
        // merely hidden.
        var board = bed.Board;
        bed.Press(MenuScenes.BoardMapButtonName);
        bed.WaitForScene(MenuScenes.MenuSceneName);
        Assert.False(board.IsAlive());
        Assert.True(bed.Menu.MapShown, "the board goes back to the world map, not the menu screen");
        Assert.False(bed.Menu.MenuScreen!.ActiveSelf);
        // The flag that asks the menu to open on the map must be used up by that one return; left
        // set, it would send a later visit to the menu to the map as well.
        Assert.False(GameManager.BacktoMaps);
        Assert.Same(bed.Audio, AudioManager.audioManagerInstance.Of(bed.World));

        bed.Press(MenuScenes.MapBackButtonName);
        Assert.True(bed.MenuScreenShown);

        // And round again: the flow holds up after coming back.
        bed.Press(MenuScenes.PlayButtonName);
        bed.Host.WaitUntil("the world map", () => bed.Menu.MapShown, 60);
        bed.Press(WorldMapScene.PlayButtonName);
        bed.WaitForScene(PlayableBoard.SceneName);
        Assert.Same(bed.Audio, AudioManager.audioManagerInstance.Of(bed.World));
    }

    [Fact]
    public void Esc_steps_back_board_map_menu_then_asks_before_quitting()
    {
        using var bed = new MenuFlowBed();
        bed.ToBoard();

        // A screen up on the board takes the Esc for itself.
        bed.Press(SettingsScreen.OpenButtonName);
        // Found with inactive objects included, so the same reference serves before and after the
        // screen closes.
        var settings = bed.World.FindObjectsOfType<SettingsManager>(includeInactive: true).Single().SceneObject;
        Assert.True(settings.ActiveSelf);
        bed.Escape();
        Assert.False(settings.ActiveSelf);
        // One Esc closes one layer only: the settings go, and it takes a second press to leave the
        // board.
        Assert.Equal(PlayableBoard.SceneName, bed.Scene);

        bed.Escape();
        bed.WaitForScene(MenuScenes.MenuSceneName);
        Assert.True(bed.Menu.MapShown);

        bed.Escape();
        Assert.True(bed.MenuScreenShown);

        var confirm = bed.Menu.QuitConfirm!;
        bed.Escape();
        Assert.True(confirm.ActiveInHierarchy);
        // Showing the question must not request a quit yet, and a second Esc withdraws the
        // question instead of confirming it.
        Assert.False(QuitRequest.Of(bed.World).Requested);
        bed.Escape();
        Assert.False(confirm.ActiveSelf);

        bed.Press(MenuScenes.QuitButtonName);
        Assert.True(confirm.ActiveInHierarchy);
        bed.Press(MenuScenes.QuitNoName);
        Assert.False(confirm.ActiveSelf);
        Assert.False(QuitRequest.Of(bed.World).Requested);

        // The X puts the question away too, and it comes back whole.
        bed.Press(MenuScenes.QuitButtonName);
        bed.Press("Close Quit Confirm");
        Assert.False(confirm.ActiveSelf);
        bed.Press(MenuScenes.QuitButtonName);
        bed.Press(MenuScenes.QuitYesName);
        // The No button, the X and Esc have all closed the question before this, so Yes also
        // proves that it still works after being reopened.
        Assert.True(QuitRequest.Of(bed.World).Requested);
    }

    [Fact]
    public void Esc_does_not_leave_the_board_while_the_closed_track_panel_asks_save_or_continue()
    {
        using var bed = new MenuFlowBed();
        bed.ToBoard();
        var panel = bed.Board.ClosedTrackPanel!;
        // The panel is switched on directly, without building a track, so only its being shown can
        // hold the Esc back.
        panel.SetActive(true);
        bed.Host.Step(2);
        bed.Escape();
        // A scene change may take some frames to happen, so time is given for a wrong exit to
        // become visible before the scene is checked.
        bed.Host.Step(5);
        Assert.Equal(PlayableBoard.SceneName, bed.Scene);
        Assert.True(panel.ActiveInHierarchy);

        panel.SetActive(false);
        // With the panel gone the same key leaves the board, which shows that the panel was what
        // blocked it.
        bed.Host.Step(2);
        bed.Escape();
        bed.WaitForScene(MenuScenes.MenuSceneName);
    }

    [Fact]
    public void The_menus_settings_button_opens_the_settings_screen_and_esc_closes_only_it()
    {
        using var bed = new MenuFlowBed();
        bed.ToMenu();
        bed.Press(MenuScenes.SettingsButtonName);
        var settings = bed.World.FindObjectsOfType<SettingsManager>(includeInactive: true).Single().SceneObject;
        Assert.True(settings.ActiveInHierarchy);
        // The screen's own open button must not appear in the menu, where the menu's settings
        // button does that job.
        Assert.DoesNotContain(bed.World.FindObjectsOfType<Button>(), b => b.Name == SettingsScreen.OpenButtonName && b.SceneObject.ActiveInHierarchy);

        bed.Escape();
        Assert.False(settings.ActiveSelf);
        // The Esc is spent on the settings screen; it must not also reach the menu and bring up
        // the quit question.
        Assert.False(bed.Menu.QuitConfirm!.ActiveSelf);
        Assert.True(bed.MenuScreenShown);
    }
}
