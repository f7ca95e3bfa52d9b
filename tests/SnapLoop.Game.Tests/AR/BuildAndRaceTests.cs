/*
 * Runs a whole build-and-race through an ARRaceScenario component that feeds the host's scripted
 * input, then checks its JSON result against the live world. The first test does this on the plain
 * board and in AR; the second plays one AR session, loads the AR scene again on the same host and
 * expects the saved track back. In both, the game is composed and the starting pack and pieces are
 * granted before a scene is loaded, and the scenario is added after.
 */
using System.Numerics;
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
        // The AR run starts in the menu scene and must end in the AR scene, as checked below; the
        // plain run loads its board directly.
        world.Scenes.LoadSceneNow(inAR ? MenuScenes.MenuSceneName : PlayableBoard.SceneName);
        var player = world.CreateObject("Scenario").AddComponent<ARRaceScenario>();
        player.input = host.Input;
        player.InAR = inAR;

        // The limit is 24,000 frames, or 400 seconds at 60 frames a second.
        host.WaitUntil("the scenario ends", () => player.Done, 60 * 400);

        Assert.True(player.Succeeded, player.Result);
        // Result doubles as the failure message above and, on success, as the JSON report read
        // here.
        using var json = JsonDocument.Parse(player.Result);
        var root = json.RootElement;
        Assert.Equal(inAR, GameManager.isARScene);
        Assert.Equal(inAR ? ARScene.SceneName : PlayableBoard.SceneName, world.Scenes.ActiveScene.Name);
        Assert.Equal(BuildLoopScenario.Plan.Length + 1, root.GetProperty("pieces").GetInt32());
        Assert.True(root.GetProperty("laps").GetInt32() >= 1);
        Assert.True(root.GetProperty("lapPaid").GetInt32() > 0, player.Result);
        var gm = world.FindObjectOfType<GameManager>()!;
        Assert.True(gm.completedTrack);
        // On the plain board the placed car is one of the map's cars, so the list holds exactly
        // one. The checks after this branch hold for AR only.
        if (!inAR)
        {
            Assert.Single(gm.CarsController);
            return;
        }

        // On the table, toy-sized: the board stands on the table top, and the shelf's car is not stored.
        Assert.True(root.GetProperty("boardOnTable").GetBoolean());
        Assert.True(root.GetProperty("trackOnTable").GetBoolean(), player.Result);
        // Compared to two decimals, so to about a centimetre in room metres.
        Assert.Equal(SimulatedRoom.TableTop.Y, root.GetProperty("boardInRoomMetres").GetProperty("y").GetSingle(), 2);
        Assert.Empty(gm.CarsController);
        Assert.False(host.Prefs.HasKey(PlayerPrefNames.CarSlot(GameManager.MapName, 1)));
        var placed = world.FindObjectOfType<SelectCarARGarage>()!.PlacedCar!;
        Assert.Equal(ARRaceScenario.CarName, placed.Name);
        Assert.Same(gm.startPoint!.Transform, placed.Transform.Parent);
        Assert.True(world.FindObjectOfType<ARPlacementInteractable>()!.Locked);
    }

    [Fact]
    public void In_a_second_AR_session_the_saved_track_comes_back_where_the_board_is_put_and_the_shelf_opens()
    {
        using var host = new GameHost();
        var world = host.World;
        SnapLoopGame.Compose(world);
        PlayableBoard.GrantStartingPack(world);
        BuildLoopScenario.StockFor(world);
        world.Scenes.LoadSceneNow(ARScene.SceneName);
        var first = world.CreateObject("Scenario").AddComponent<ARRaceScenario>();
        first.input = host.Input;
        // The AR scene is already loaded here, so the scenario must not go through the menu.
        first.OpenFromMenu = false;
        host.WaitUntil("the first session ends", () => first.Done, 60 * 400);
        Assert.True(first.Succeeded, first.Result);

        // Loading the scene again starts the second session, so the objects used below are looked
        // up anew.
        world.Scenes.LoadSceneNow(ARScene.SceneName);
        host.Step(2);
        var planes = world.FindObjectOfType<ARPlaneManager>()!;
        host.WaitUntil("the table is found", () => planes.PlaneOf("Table") is { Extent: >= 1f }, 600);
        var origin = world.FindObjectOfType<ARSessionOrigin>()!;
        // The tap is aimed 0.2 along x and 0.05 along z from the table's reference point in room
        // coordinates. It is converted to world space because the board's position is compared
        // with it there.
        var spot = origin.RoomToWorld(SimulatedRoom.TableTop + new Vector3(0.2f, 0f, 0.05f));
        var s = origin.Camera!.WorldToScreenPoint(spot);
        host.Input.Click(new Vector2(s.X, s.Y));
        host.PlayInput(3);

        var gm = world.FindObjectOfType<GameManager>()!;
        Assert.True(gm.completedTrack);
        // No piece is laid in this session, so the full count can only come from the saved track.
        Assert.Equal(BuildLoopScenario.Plan.Length + 1, gm.trackPieces.Count);
        Assert.True(world.FindObjectOfType<SelectCarARGarage>()!.Shelf!.SceneObject.ActiveSelf, "the shelf offers a car for the saved track");

        // The curve was made again where the board now stands: it starts at the board's start piece.
        var board = gm.startPoint!.Transform.Position;
        Assert.True(Vector3.Distance(board, spot) < 1f);
        // Distance 0 is the start of the curve. A curve still lying where the first session's
        // board stood could miss this tolerance, which is in world units.
        Assert.True(Vector3.Distance(gm.trackSpline!.GetPointAtDistance(0f), board) < 6f, "the car's road lies on the placed board");
    }
}
