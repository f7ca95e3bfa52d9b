/*
 * Runs the loop-building scenario on a stocked board and compares its JSON report with the world
 * it leaves behind. The stock is granted before the scene loads, and the scenario component drives
 * the same input object that the world reads.
 */
using System.Text.Json;
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Scenarios;

namespace SnapLoop.Game.Tests.Scenarios;

[Collection(BoardCollection.Name)]
public sealed class BuildLoopScenarioTests
{
    [Fact]
    public void Dragging_the_plan_from_the_palette_closes_the_loop_and_the_continue_button_completes_it()
    {
        using var host = new GameHost();
        SnapLoopGame.Compose(host.World);
        PlayableBoard.GrantStartingPack(host.World);
        BuildLoopScenario.StockFor(host.World);
        // Read after stocking and before the scenario runs, so the later drop of one is what the
        // build used.
        var straightBefore = host.Prefs.GetInt("Straight");
        host.World.InputSource = host.Input;
        host.World.Scenes.LoadSceneNow(PlayableBoard.SceneName);
        var player = host.World.CreateObject("Scenario").AddComponent<BuildLoopScenario>();
        player.input = host.Input;

        host.WaitUntil("the scenario ends", () => player.Done, 5000);

        Assert.True(player.Succeeded, player.Result);
        using var json = JsonDocument.Parse(player.Result);
        var root = json.RootElement;
        // The extra piece is the start piece, which is on the board without being part of Plan.
        Assert.Equal(BuildLoopScenario.Plan.Length + 1, root.GetProperty("pieces").GetInt32());
        Assert.True(root.GetProperty("completedTrack").GetBoolean());
        var gm = host.World.FindObjectOfType<GameManager>()!;
        Assert.Equal(gm.nodes.Count, root.GetProperty("pathNodes").GetInt32());
        Assert.True(root.GetProperty("curveLength").GetSingle() > 80f);
        Assert.Equal(straightBefore - 1, root.GetProperty("stock").GetProperty("Straight").GetInt32());
        Assert.NotNull(gm.trackSpline);
        // The completed track keeps no snap points to which a further piece could connect.
        Assert.Empty(host.World.FindObjectsOfType<SnapLoop.Game.Track.SnapPoint>());
    }
}
