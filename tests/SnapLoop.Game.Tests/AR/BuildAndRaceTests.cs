using System.Text.Json;
using SnapLoop.Game.AR;
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend.MainMenu;
using SnapLoop.Game.Scenarios;
using SnapLoop.Platform.AR;

namespace SnapLoop.Game.Tests.AR;

/// <summary>The same build and race, played by scripted input, on the plain board and in AR mode.</summary>
[Collection(BoardCollection.Name)]
public sealed class BuildAndRaceTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_loop_is_built_a_basic_car_placed_and_a_lap_paid(bool inAR)
    {
        using var host = new GameHost();
        var world = host.World;
        SnapLoopGame.Compose(world);
        PlayableBoard.GrantStartingPack(world);
        BuildLoopScenario.StockFor(world);
        world.InputSource = host.Input;
        world.Scenes.LoadSceneNow(inAR ? MenuScenes.MenuSceneName : PlayableBoard.SceneName);
        var player = world.CreateObject("Scenario").AddComponent<ARRaceScenario>();
        player.input = host.Input;
        player.InAR = inAR;

        host.WaitUntil("the scenario ends", () => player.Done, 60 * 400);

        Assert.True(player.Succeeded, player.Result);
        using var json = JsonDocument.Parse(player.Result);
        var root = json.RootElement;
        Assert.Equal(inAR, GameManager.isARScene);
        Assert.Equal(inAR ? ARScene.SceneName : PlayableBoard.SceneName, world.Scenes.ActiveScene.Name);
        Assert.Equal(BuildLoopScenario.Plan.Length + 1, root.GetProperty("pieces").GetInt32());
        Assert.True(root.GetProperty("laps").GetInt32() >= 1);
        Assert.True(root.GetProperty("lapPaid").GetInt32() > 0, player.Result);
        var gm = world.FindObjectOfType<GameManager>()!;
        Assert.True(gm.completedTrack);
        if (!inAR)
        {
            Assert.Single(gm.CarsController);
            return;
        }

        // On the table, toy-sized: the board stands on the table top, and the shelf's car is not stored.
        Assert.True(root.GetProperty("boardOnTable").GetBoolean());
        Assert.True(root.GetProperty("trackOnTable").GetBoolean(), player.Result);
        Assert.Equal(SimulatedRoom.TableTop.Y, root.GetProperty("boardInRoomMetres").GetProperty("y").GetSingle(), 2);
        Assert.Empty(gm.CarsController);
        Assert.False(host.Prefs.HasKey(PlayerPrefNames.CarSlot(GameManager.MapName, 1)));
        var placed = world.FindObjectOfType<SelectCarARGarage>()!.PlacedCar!;
        Assert.Equal(ARRaceScenario.CarName, placed.Name);
        Assert.Same(gm.startPoint!.Transform, placed.Transform.Parent);
        Assert.True(world.FindObjectOfType<ARPlacementInteractable>()!.Locked);
    }
}
