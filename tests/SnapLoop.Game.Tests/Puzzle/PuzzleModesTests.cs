using System.Numerics;
using System.Text.Json;
using SnapLoop.Game.AR;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend.MainMenu;
using SnapLoop.Game.Puzzle;
using SnapLoop.Game.Scenarios;
using SnapLoop.Platform.AR;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Puzzle;

/// <summary>The first two puzzle levels, reached from the menu and raced to the finish, on the plain board and in AR mode.</summary>
[Collection(BoardCollection.Name)]
public sealed class PuzzleModesTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Levels_one_and_two_are_built_through_the_pointer_raced_on_the_road_and_paid(bool inAR)
    {
        using var host = new GameHost();
        var world = host.World;
        SnapLoopGame.Compose(world);
        world.InputSource = host.Input;

        // Left over from the other mode: the menu entry, not the last session, decides.
        GameManager.isARScene = !inAR;
        world.Scenes.LoadSceneNow(MenuScenes.MenuSceneName);
        host.Step(3);
        host.Click(world.Find(inAR ? MenuScenes.ARLevelsButtonName : MenuScenes.LevelsButtonName)!.GetComponent<Button>()!);
        host.Step(2);
        Assert.Equal(LevelSelectionScene.SceneName, world.Scenes.ActiveScene.Name);
        var player = world.CreateObject("Scenario").AddComponent<PuzzleScenario>();
        player.input = host.Input;
        player.levelsToPlay = 2;
        player.InAR = inAR;

        host.WaitUntil("the scenario ends", () => player.Done, 60 * 400);

        Assert.True(player.Succeeded, player.Result);
        using var json = JsonDocument.Parse(player.Result);
        var root = json.RootElement;
        Assert.Equal(2, root.GetProperty("levelsFinished").GetInt32());
        Assert.All(root.GetProperty("lapTimes").EnumerateArray(), t => Assert.True(t.GetSingle() > 1f, player.Result));
        Assert.Equal(2, root.GetProperty("prizes").GetArrayLength());

        // Held all the way, the car kept to the road: it was never put back at the start.
        Assert.Equal([0, 0], root.GetProperty("putBack").EnumerateArray().Select(n => n.GetInt32()));
        Assert.Equal(inAR, GameManager.isARScene);
        Assert.Equal(PuzzleScene.SceneName, world.Scenes.ActiveScene.Name);
        var ar = world.FindObjectOfType<ARManager>()!;
        var levels = world.FindObjectOfType<SnapLoop.Game.Progression.LevelsManager>()!;
        var board = ar.arObject!;

        // The next level is already on the board, where the finished one was.
        Assert.Same(board.Transform, levels.SpawnedLevel!.Transform.Parent);
        Assert.Equal(inAR, world.FindObjectOfType<ARSessionOrigin>() is not null);
        if (!inAR)
        {
            Assert.Null(world.FindObjectOfType<ARPlacementInteractable>());
            return;
        }

        // On the room's table, and the level centred on the board wherever the board was put.
        var placement = world.FindObjectOfType<ARPlacementInteractable>()!;
        Assert.Equal(ARRaceScenario.SurfaceName, placement.PlacedOn?.Surface.Name);
        var origin = world.FindObjectOfType<ARSessionOrigin>()!;
        Assert.Equal(SimulatedRoom.TableTop.Y, ARBoardPlacement.RoomPoint(origin, board.Transform.Position).Y, 2);
        var mean = Vector3.Zero;
        var pieces = levels.SpawnedLevel.SceneObject.GetComponentsInChildren<SnapLoop.Game.Track.TrackPiece>();
        foreach (var piece in pieces)
        {
            mean += board.Transform.InverseTransformPoint(piece.Transform.Position) / pieces.Length;
        }

        Assert.True(new Vector2(mean.X, mean.Z).Length() < 0.5f, $"the level's pieces average {mean} on the board");
    }
}
