/*
 * Exercises the level selection scene through stored unlock keys, pointer input and buttons. Open
 * writes the keys, loads the scene and hands back the panels, which are indexed from zero while
 * their labels count from one. Tests that tap a panel switch LevelGaze off and open or close
 * panels by hand, so that pointing does not change which panel is open. Results are read from the
 * energy total, the stored current level, the buzz count and the active scene.
 */
using System.Numerics;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Progression;
using SnapLoop.Game.Puzzle;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Puzzle;

/// <summary>The level selection: what each panel says, and which taps start a level.</summary>
[Collection(BoardCollection.Name)]
public sealed class LevelSelectionTests : IDisposable
{
    private readonly GameHost host = new();

    public LevelSelectionTests()
    {
        SnapLoopGame.Compose(host.World);
        host.World.InputSource = host.Input;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The keys are stored before the scene loads, so the panels start up with them in place. Panel
    /// i depends on key i: storing 3 opens the panel labelled "Level 4".
    /// </summary>
    private LevelInfoPanel[] Open(params int[] unlocked)
    {
        foreach (var i in unlocked)
        {
            host.Prefs.SetInt(LevelsManager.UnlockedKey(i), 1);
        }

        host.World.Scenes.LoadSceneNow(LevelSelectionScene.SceneName);
        host.Step(3);
        return host.World.FindObjectOfType<LevelGaze>()!.panels;
    }

    private static string Text(LevelInfoPanel p) => p.SceneObject.GetComponentInChildren<Label>(includeInactive: true)!.text;

    /// <summary>
    /// Keys 1 and 2 without key 3 leave panel 3 locked, so a panel looks at its own key and not at
    /// how many are stored. A null note means the expected text is worked out from the catalogue.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0], "Level 1", true, "Lay 2 pieces - click to play")]
    [InlineData(3, new int[0], "Locked", false, "Finish level 3 to open it")]
    [InlineData(3, new[] { 1, 2 }, "Locked", false, "Finish level 3 to open it")]
    [InlineData(3, new[] { 3 }, "Level 4", true, null)]
    public void A_panel_names_its_level_once_its_key_is_stored_and_level_one_needs_none(int level, int[] unlocked, string text, bool open, string? note)
    {
        var panel = Open(unlocked)[level];

        Assert.Equal(text, Text(panel));
        Assert.Equal(open, panel.isUnlocked);

        // Only an open level asks to be clicked; a locked one says what opens it.
        var says = panel.SceneObject.GetComponentsInChildren<Label>(includeInactive: true).Single(l => l.Name == "Note").text;
        // Pieces to lay are the track length less the premade ones, the same sum as the "Lay 2
        // pieces" given outright for level one.
        Assert.Equal(note ?? $"Lay {LevelCatalog.Levels[level].track.Count - LevelCatalog.Levels[level].premade} pieces - click to play", says);
    }

    [Fact]
    public void Pointing_at_a_panel_opens_it_and_shuts_the_others()
    {
        var panels = Open();
        // The 40 idle frames give the panels time to scale; the checks below accept above 0.95 as
        // open and below 0.05 as shut.
        host.Input.MoveTo(panels[1].GetComponent<RectTransform>()!.ScreenRect.Center).Idle(40);
        host.PlayInput();

        Assert.True(panels[1].IsOpen);
        Assert.All(panels.Where((_, i) => i != 1), p => Assert.False(p.IsOpen));
        Assert.True(panels[1].panel!.Transform.LocalScale.X > 0.95f);
        Assert.True(panels[0].panel!.Transform.LocalScale.X < 0.05f);
    }

    [Fact]
    public void A_tap_on_a_panel_that_is_not_asked_open_starts_nothing_and_one_that_is_spends_energy_and_opens_the_puzzle()
    {
        var panels = Open();
        // Without this, moving the pointer over the panel for the tap would open it and the closed
        // case could not be tested.
        host.World.FindObjectOfType<LevelGaze>()!.Enabled = false;
        var energy = host.World.FindObjectOfType<EnergyManager>()!;
        var before = energy.totalEnergy;
        var at = panels[0].GetComponent<RectTransform>()!.ScreenRect.Center;

        host.Input.Click(at);
        // Sixty further frames, so that a delayed start would also show up in the checks.
        host.PlayInput(60);
        Assert.Equal(before, energy.totalEnergy);
        Assert.False(host.Prefs.HasKey(LevelsManager.CurrentLevelKey));

        panels[0].OpenPanel();
        // A different level is stored first, so the 0 read below must have been written by the tap
        // and cannot be a leftover or a missing key's default.
        host.Prefs.SetInt(LevelsManager.CurrentLevelKey, 5);
        host.Input.Click(at);
        host.PlayInput();
        // The energy is taken at the tap, before the puzzle scene has finished loading, which is
        // why the scene is waited for separately.
        Assert.Equal(before - 1, energy.totalEnergy);
        Assert.Equal(0, host.Prefs.GetInt(LevelsManager.CurrentLevelKey));
        host.WaitUntil("the puzzle scene", () => host.World.Scenes.ActiveScene.Name == PuzzleScene.SceneName, 120);
    }

    [Fact]
    public void A_locked_panel_a_tap_on_a_button_and_a_tap_without_energy_start_nothing()
    {
        var panels = Open();
        host.World.FindObjectOfType<LevelGaze>()!.Enabled = false;
        var energy = host.World.FindObjectOfType<EnergyManager>()!;
        var buzz = energy.GetComponent<EnergyBuzz>()!;
        var before = energy.totalEnergy;

        // Panel 4 is opened by hand although locked, so being open is not enough to start it.
        panels[4].OpenPanel();
        host.Input.Click(panels[4].GetComponent<RectTransform>()!.ScreenRect.Center);
        host.PlayInput();
        panels[4].ClosePanel();
        panels[0].OpenPanel();
        var up = host.World.Find(LevelSelectionScene.UpButtonName)!;
        // Panel 0 is open and playable here, yet a tap that lands on the up button must not start
        // its level.
        host.Input.Click(up.GetComponent<RectTransform>()!.ScreenRect.Center);
        host.PlayInput();
        Assert.Equal(before, energy.totalEnergy);
        // The two taps so far have left the buzz count at 1; the tap without energy below brings
        // it to 2.
        Assert.Equal(0, buzz.Buzzes - 1);

        // Panel 0 is still open and unlocked, so the lack of energy is the only thing left to stop
        // it.
        energy.totalEnergy = 0;
        host.Input.Click(panels[0].GetComponent<RectTransform>()!.ScreenRect.Center);
        host.PlayInput(60);
        Assert.Equal(0, energy.totalEnergy);
        Assert.Equal(2, buzz.Buzzes);
        Assert.False(host.Prefs.HasKey(LevelsManager.CurrentLevelKey));
        Assert.Equal(LevelSelectionScene.SceneName, host.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Up_and_down_move_the_tower_between_its_floors()
    {
        Open();
        var animator = host.World.FindObjectOfType<ParameterAnimator>()!;
        var up = host.World.Find(LevelSelectionScene.UpButtonName)!;
        host.Click(up.GetComponent<Button>()!);
        host.WaitUntil("the tower up", () => animator.Settled, 300);
        Assert.True(animator.GetBool(LevelSelection.GoingUpParameter));
        Assert.Equal(animator.raisedPosition, animator.target!.anchoredPosition);
        // If the raised position were zero, the comparison above could hold for a tower that never
        // moved.
        Assert.NotEqual(Vector2.Zero, animator.raisedPosition);

        host.Click(host.World.Find(LevelSelectionScene.DownButtonName)!.GetComponent<Button>()!);
        host.WaitUntil("the tower down", () => animator.Settled, 300);
        Assert.Equal(animator.restPosition, animator.target.anchoredPosition);
    }

    [Fact]
    public void Esc_and_the_back_button_go_back_to_the_menu()
    {
        Open();
        host.Input.Tap(Platform.Input.Key.Escape);
        host.PlayInput(2);
        Assert.Equal(SnapLoop.Game.Frontend.MainMenu.MenuScenes.MenuSceneName, host.World.Scenes.ActiveScene.Name);

        // Escape has already left the scene, so it is loaded again before the back button is
        // tried.
        host.World.Scenes.LoadSceneNow(LevelSelectionScene.SceneName);
        host.Step(3);
        host.Click(host.World.Find(LevelSelectionScene.BackButtonName)!.GetComponent<Button>()!);
        host.Step(2);
        Assert.Equal(SnapLoop.Game.Frontend.MainMenu.MenuScenes.MenuSceneName, host.World.Scenes.ActiveScene.Name);
    }
}
