/*
 * Covers the life of a level on the puzzle board: spawning, finishing, restarting, leaving and
 * playing through the catalogue. Board stores the wanted level, loads the scene and returns its
 * LevelsManager, after which tests raise game events or click buttons and step the host so that
 * spawning and destruction take effect. Counter listens for an event from the moment it is called,
 * so it must follow Board and precede the action. Level indexes start at zero, while titles start
 * at one.
 */
using System.Numerics;
using System.Text.Json;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Progression;
using SnapLoop.Game.Puzzle;
using SnapLoop.Game.Scenarios;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Puzzle;

/// <summary>The puzzle board: spawning, finishing, restarting and leaving levels.</summary>
[Collection(BoardCollection.Name)]
public sealed class PuzzleBoardTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly ComposedGame game;

    public PuzzleBoardTests()
    {
        game = SnapLoopGame.Compose(host.World);
        host.World.InputSource = host.Input;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The key is written first because the scene reads it while loading. Calling this again
    /// reloads the board, and managers fetched earlier belong to the old scene.
    /// </summary>
    private LevelsManager Board(int level = 0)
    {
        host.Prefs.SetInt(LevelsManager.CurrentLevelKey, level);
        host.World.Scenes.LoadSceneNow(PuzzleScene.SceneName);
        host.Step(3);
        return host.World.FindObjectOfType<LevelsManager>()!;
    }

    private GameManager Game => host.World.FindObjectOfType<GameManager>()!;

    /// <summary>Counts the raises of <paramref name="e"/> from now on, in the scene loaded now.</summary>
    private int[] Counter(GameEvent e)
    {
        var count = new int[1];
        var obj = host.World.CreateObject("Counter " + e.Name);
        // The object stays inactive until the listener has its event and response, so it is
        // enabled only when fully set up.
        obj.SetActive(false);
        var listener = obj.AddComponent<EventListener>();
        listener.Events = [e];
        listener.Response.AddListener(() => count[0]++);
        obj.SetActive(true);
        return count;
    }

    /// <summary>
    /// Counts from 1, since level one needs no key, up to and including the catalogue's size. That
    /// last number is one past the final index, so a key stored for a level that does not exist is
    /// counted too.
    /// </summary>
    private int UnlockedKeys() => Enumerable.Range(1, LevelCatalog.Levels.Count).Count(i => host.Prefs.HasKey(LevelsManager.UnlockedKey(i)));

    [Fact]
    public void A_level_comes_with_its_premade_track_joined_its_palette_and_its_path_from_the_start_piece()
    {
        var levels = Board();
        var plan = LevelCatalog.Levels[0];
        var level = levels.SpawnedLevel!;
        var gm = Game;

        Assert.Equal(LevelBuilder.LevelTag, level.SceneObject.Tag);
        Assert.Same(gm.startPoint, level.Transform.Parent!.SceneObject);
        // The extra one is the start piece, which the plan's premade count leaves out.
        Assert.Equal(plan.premade + 1, gm.trackPieces.Count);
        Assert.Same(level.StartPiece, gm.StartPiece_!.SceneObject);
        Assert.Same(gm.StartPiece_.rearSnapPoint!.Transform, gm.nodes[0]);
        // The path begins at the start piece's rear end and must hold that node only once.
        Assert.Single(gm.nodes, n => ReferenceEquals(n, gm.nodes[0]));
        // Names and amounts are compared in palette order, so the icons must also appear in that
        // order.
        Assert.Equal(plan.Palette().Select(p => (p.Key, p.Value)), levels.Panel!.icons.Select(i => (i.Name, i.amount)));
        Assert.Equal("Level 1", host.World.Find(PuzzleScene.LevelTitleName)!.GetComponentInChildren<Label>()!.text);

        // Only the level's last premade end is open; the start piece's front waits for the loop.
        var open = host.World.FindObjectsOfType<SnapPoint>().Where(s => s.isRearSnapPoint && s.isEmpty).ToList();
        Assert.Single(open);
        Assert.Same(level.EndPiece, open[0].Owner!.SceneObject);
    }

    [Fact]
    public void Completing_level_zero_unlocks_and_spawns_level_one_and_keeps_the_stored_current_level()
    {
        var levels = Board();
        var first = levels.SpawnedLevel!;
        var restarted = Counter(game.Events.OnRestartLevelEvent);

        // Finishing is simulated by raising the lap event, so no car has to be raced.
        game.Events.OnCompletedLapEvent.Raise();
        host.Step(3);

        Assert.Equal(1, host.Prefs.GetInt(LevelsManager.UnlockedKey(1)));
        Assert.Equal(1, UnlockedKeys());
        Assert.Equal(1, levels.currentLevel);
        // The manager has moved on to 1 while the stored key stays at the level the scene was
        // opened with.
        Assert.Equal(0, host.Prefs.GetInt(LevelsManager.CurrentLevelKey));
        Assert.False(first.IsAlive());
        Assert.Equal("Level 2", levels.SpawnedLevel!.Name);
        Assert.Equal(LevelCatalog.Levels[1].premade + 1, Game.trackPieces.Count);
        // Moving on raises the restart event exactly once; a second raise would make its listeners
        // reset twice.
        Assert.Equal(1, restarted[0]);
        Assert.Equal("Level 2", host.World.Find(PuzzleScene.LevelTitleName)!.GetComponentInChildren<Label>()!.text);
    }

    [Fact]
    public void After_the_last_level_the_board_is_cleared_nothing_is_unlocked_and_the_board_says_so()
    {
        var last = LevelCatalog.Levels.Count - 1;
        var levels = Board(last);
        var restarted = Counter(game.Events.OnRestartLevelEvent);

        // Called on the last level, where there is no next one to spawn.
        levels.SpawnNextLevel();
        host.Step(3);

        Assert.Null(levels.SpawnedLevel);
        Assert.Equal(0, UnlockedKeys());
        Assert.Empty(host.World.FindObjectsOfType<TrackPiece>());
        Assert.Empty(levels.Panel!.icons);
        // The restart event is still raised although nothing replaces the old level.
        Assert.Equal(1, restarted[0]);
        Assert.True(host.World.Find(PuzzleScene.AllDonePanelName)!.ActiveInHierarchy);
    }

    [Fact]
    public void A_level_whose_pieces_average_four_zero_two_at_the_origin_is_moved_to_minus_that_and_is_the_track_centre()
    {
        Board();
        var root = host.World.CreateObject("Test Level");
        // Kept inactive while pieces and the Level component are added, so Level starts with both
        // pieces in place.
        root.SetActive(false);
        foreach (var at in new[] { new Vector3(2, 0, 0), new Vector3(6, 0, 4) })
        {
            var piece = host.World.Instantiate(LevelBuilder.Template(host.World, "Straight"), root.Transform);
            piece.Transform.LocalPosition = at;
        }

        var level = root.AddComponent<Level>();
        root.SetActive(true);

        // The pieces at (2,0,0) and (6,0,4) sum to (8,0,4); halved that is (4,0,2), and the level
        // moves to its negative, (-4,0,-2).
        Assert.Equal(new Vector3(8, 0, 4), level.sumVector);
        Assert.Equal(new Vector3(-4, 0, -2), root.Transform.Position);
        Assert.Equal(new Vector3(-4, 0, -2), Game.TrackCenter);
    }

    [Fact]
    public void A_level_that_climbs_keeps_its_start_piece_on_the_board()
    {
        var levels = Board(LevelCatalog.Levels.Count - 1);
        var start = levels.SpawnedLevel!.StartPiece!.GetComponent<TrackPiece>()!;

        // The summed height is above zero, yet the level stays at Y 0: height is not averaged away
        // as X and Z are, or the start piece would sink below the board.
        Assert.Equal(0f, levels.SpawnedLevel.Transform.Position.Y);
        Assert.Equal(0f, start.frontSnapPoint!.ContactPosition.Y, 3);
        Assert.True(levels.SpawnedLevel.sumVector.Y > 0f);
    }

    [Fact]
    public void Restart_keeps_the_level_unlocks_nothing_and_an_undo_never_takes_the_premade_track_or_touches_the_stock()
    {
        var levels = Board(2);
        var gm = Game;
        var stock = PieceKindsStock();
        var pieces = gm.trackPieces.Count;

        // Nothing has been laid yet, so an undo has only premade pieces to reach for and must
        // leave them.
        gm.Undo();
        host.Step(2);
        Assert.Equal(pieces, gm.trackPieces.Count);

        var first = levels.SpawnedLevel!;
        host.Click(host.World.Find(PuzzleScene.RestartButtonName)!.GetComponent<Button>()!);
        host.Step(3);

        Assert.Equal(2, levels.currentLevel);
        Assert.Equal(0, UnlockedKeys());
        Assert.False(first.IsAlive());
        Assert.Equal("Level 3", levels.SpawnedLevel!.Name);
        // Restarting replaces the level object but ends with the same number of pieces and a full
        // palette.
        Assert.Equal(pieces, gm.trackPieces.Count);
        Assert.Equal(LevelCatalog.Levels[2].Palette().Select(p => p.Value), levels.Panel!.icons.Select(i => i.amount));
        Assert.Equal(stock, PieceKindsStock());
    }

    /// <summary>
    /// Reads the stored amount of each piece kind, a count kept apart from the level's palette.
    /// </summary>
    private int[] PieceKindsStock() => SnapLoop.Game.Track.Shapes.PieceKinds.All.Select(k => host.Prefs.GetInt(k.Name)).ToArray();

    [Fact]
    public void The_next_level_control_without_energy_says_so_and_stays()
    {
        var levels = Board();
        var ui = host.World.FindObjectOfType<UIManager>()!;
        host.World.FindObjectOfType<EnergyManager>()!.totalEnergy = 0;
        // The panel is shown by hand, so the button can be tried without finishing a level.
        ui.MoveToNextLevelPanel!.SetActive(true);

        host.Click(ui.MoveToNextLevelPanel.Transform.Find(PuzzleScene.NextLevelButtonName)!.GetComponent<Button>()!);
        // Two hundred frames are not needed: 120 steps give a delayed move time to show before the
        // level is checked.
        host.Step(120);

        Assert.Equal(0, levels.currentLevel);
        Assert.True(ui.MoveToNextLevelPanel.ActiveInHierarchy);
        Assert.Equal(UIManager.NoEnergyMessage, ui.prompText!.text);
        Assert.Equal(0, UnlockedKeys());
    }

    [Fact]
    public void Esc_and_the_back_button_leave_for_the_level_selection()
    {
        Board();
        host.Input.Tap(Platform.Input.Key.Escape);
        host.PlayInput(2);
        Assert.Equal(LevelSelectionScene.SceneName, host.World.Scenes.ActiveScene.Name);

        // Escape has left the puzzle scene, so the board is loaded afresh for the button.
        Board();
        host.Click(host.World.Find(PuzzleScene.BackButtonName)!.GetComponent<Button>()!);
        host.Step(2);
        Assert.Equal(LevelSelectionScene.SceneName, host.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Every_level_is_built_from_its_palette_through_the_pointer_and_raced_to_the_finish()
    {
        host.World.Scenes.LoadSceneNow(LevelSelectionScene.SceneName);
        var player = host.World.CreateObject("Scenario").AddComponent<PuzzleScenario>();
        player.input = host.Input;
        player.levelsToPlay = LevelCatalog.Levels.Count;
        host.Step(2);
        // One unit of energy per level is added on top of what is there, so the run cannot stall
        // for lack of it. The steps before let the scene's managers start.
        host.World.FindObjectOfType<EnergyManager>()!.RewardEnergy(LevelCatalog.Levels.Count);

        // The limit covers building and racing the whole catalogue in one go, so it has to grow if
        // many levels are added.
        host.WaitUntil("every level played", () => player.Done, 60000);

        Assert.True(player.Succeeded, player.Result);
        using var json = JsonDocument.Parse(player.Result);
        var root = json.RootElement;
        Assert.Equal(LevelCatalog.Levels.Count, root.GetProperty("levelsFinished").GetInt32());
        // One fewer than the levels, because finishing the last one unlocks nothing.
        Assert.Equal(LevelCatalog.Levels.Count - 1, UnlockedKeys());
        Assert.All(root.GetProperty("lapTimes").EnumerateArray(), t => Assert.True(t.GetSingle() > 1f));

        // Held all the way, every level's car keeps to the road: none was ever put back.
        Assert.All(root.GetProperty("putBack").EnumerateArray(), n => Assert.Equal(0, n.GetInt32()));
    }
}
