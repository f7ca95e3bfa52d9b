/*
 * Checks that a saved track survives a relaunch, by running two worlds one after the other on one
 * data folder. Play runs one phase of the scenario and hands back its host, which the caller has
 * to dispose. The first world must be gone before the second opens the folder, and all that passes
 * between them is what was stored there.
 */
using System.Text.Json;
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Scenarios;

namespace SnapLoop.Game.Tests.Scenarios;

/// <summary>The save-load scenario's two phases in two worlds on one data folder, as two launches of the game.</summary>
[Collection(BoardCollection.Name)]
public sealed class SaveLoadScenarioTests : IDisposable
{
    /// <summary>
    /// Both worlds of a test share this folder, while xUnit's new instance for each test keeps the
    /// two tests apart.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "snaploop-saveload-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A failed cleanup does not fail the test: a file still in use or a folder that was never made
    /// raises an IOException, which is dropped. Other exceptions still come through.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Plays one phase to its end and returns the live host, because the tests still read its
    /// preferences; disposing it is up to the caller.
    /// </summary>
    private (SaveLoadScenario Player, GameHost Host) Play(string phase)
    {
        var host = new GameHost(new GameHostOptions { DataFolder = folder, UseSqliteStore = true });
        var world = host.World;
        SnapLoopGame.Compose(world);
        PlayableBoard.GrantStartingPack(world);
        // Pieces are stocked only for the build. The reopened world must find its stock in the
        // store, or the comparison of the counts would prove nothing.
        if (phase == SaveLoadScenario.BuildPhase)
        {
            BuildLoopScenario.StockFor(world);
        }

        world.InputSource = host.Input;
        world.Scenes.LoadSceneNow(PlayableBoard.SceneName);
        var player = world.CreateObject("Scenario").AddComponent<SaveLoadScenario>();
        player.input = host.Input;
        player.phase = phase;
        host.WaitUntil("the " + phase + " phase ends", () => player.Done, 60 * 700);
        return (player, host);
    }

    [Fact]
    public void A_saved_loop_with_its_car_and_driver_comes_back_in_a_new_world_exactly_and_races()
    {
        var (build, first) = Play(SaveLoadScenario.BuildPhase);
        Assert.True(build.Succeeded, build.Result);
        // Plan may name a kind more than once and ToDictionary throws on a repeated key, hence
        // Distinct. The counts are copied here, before the host is disposed.
        var stock = BuildLoopScenario.Plan.Distinct().ToDictionary(k => k, k => first.Prefs.GetInt(k));
        var coins = first.Prefs.GetInt(PlayerPrefNames.OwnedCoins);
        // Closes the first store before the second world opens the same folder.
        first.Dispose();

        var (reopen, second) = Play(SaveLoadScenario.ReopenPhase);
        using (second)
        {
            Assert.True(reopen.Succeeded, reopen.Result);
            using var json = JsonDocument.Parse(reopen.Result);
            var root = json.RootElement;
            Assert.Equal("Map 1.xml", root.GetProperty("file").GetString());
            // The report counts the pieces of Plan alone, whereas gm.trackPieces in the test below
            // holds one more, the start piece.
            Assert.Equal(BuildLoopScenario.Plan.Length, root.GetProperty("piecesSaved").GetInt32());
            Assert.Equal(BuildLoopScenario.Plan.Length, root.GetProperty("piecesRestored").GetInt32());
            Assert.Equal(1, root.GetProperty("carsRestored").GetInt32());
            Assert.Equal(1, root.GetProperty("driversRestored").GetInt32());
            Assert.True(root.GetProperty("bitExact").GetBoolean());
            Assert.True(root.GetProperty("canRace").GetBoolean());
            Assert.All(stock, s => Assert.Equal(s.Value, second.Prefs.GetInt(s.Key)));
            Assert.True(second.Prefs.GetInt(PlayerPrefNames.OwnedCoins) > coins, "the lap raced after the relaunch was paid");
        }
    }

    [Fact]
    public void A_track_saved_before_a_car_was_chosen_comes_back_with_the_car_selection_open()
    {
        // This world builds the loop and stops before any car is placed; leaving the block closes
        // its store for the second world.
        using (var first = new GameHost(new GameHostOptions { DataFolder = folder, UseSqliteStore = true }))
        {
            SnapLoopGame.Compose(first.World);
            PlayableBoard.GrantStartingPack(first.World);
            BuildLoopScenario.StockFor(first.World);
            first.World.InputSource = first.Input;
            first.World.Scenes.LoadSceneNow(PlayableBoard.SceneName);
            var builder = first.World.CreateObject("Scenario").AddComponent<BuildLoopScenario>();
            builder.input = first.Input;
            first.WaitUntil("the loop is built and saved", () => builder.Done, 5000);
            Assert.True(builder.Succeeded, builder.Result);
        }

        using var second = new GameHost(new GameHostOptions { DataFolder = folder, UseSqliteStore = true });
        // No starting pack, stock or input is given here, so the track found below can only come
        // from the folder.
        SnapLoopGame.Compose(second.World);
        second.World.Scenes.LoadSceneNow(PlayableBoard.SceneName);
        second.Step(3);
        var gm = second.World.FindObjectOfType<GameManager>()!;
        var ui = second.World.FindObjectOfType<UIManager>()!;
        Assert.Equal(BuildLoopScenario.Plan.Length + 1, gm.trackPieces.Count);
        Assert.True(ui.CarSelectionUI!.ActiveInHierarchy, "the player can pick the first car for the loaded track");
        // The button is expected to be inactive, so the search has to include inactive objects or
        // Single would throw for finding none.
        Assert.False(second.World.FindObjectsOfType<SnapLoop.Platform.UI.Button>(includeInactive: true).Single(b => b.Name == PlayableBoard.UndoButtonName).SceneObject.ActiveSelf, "a loaded track offers no undo");
        // Placing a car shows that the loaded track is really usable, beyond the selection screen
        // being open.
        Assert.True(second.World.FindObjectOfType<SnapLoop.Game.Cars.CarList>()!.PlaceCar("Basic"));
        Assert.Single(gm.CarsController);
    }
}
