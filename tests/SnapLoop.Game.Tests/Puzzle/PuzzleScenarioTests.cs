/*
 * Plays the puzzle scenario in one GameHost and judges it by the JSON report it leaves in Result.
 * The test composes the world, loads the level selection, attaches the scenario component and
 * steps the host until Done. It then compares the report with the level keys, the energy and the
 * prizes, and looks into the world itself for the prize box.
 */
using System.Text.Json;
using SnapLoop.Game.Prizes;
using SnapLoop.Game.Progression;
using SnapLoop.Game.Puzzle;
using SnapLoop.Game.Scenarios;
using SnapLoop.Game.Track;

namespace SnapLoop.Game.Tests.Puzzle;

/// <summary>The puzzle scenario as the executable plays it: the selection, two levels built from their palettes, raced and paid.</summary>
[Collection(BoardCollection.Name)]
public sealed class PuzzleScenarioTests
{
    [Fact]
    public void A_new_player_plays_the_first_two_levels_from_the_selection()
    {
        using var host = new GameHost();
        SnapLoopGame.Compose(host.World);
        // The world reads the same input object that the scenario is given below, so what the
        // scenario plays reaches the world.
        host.World.InputSource = host.Input;
        host.World.Scenes.LoadSceneNow(LevelSelectionScene.SceneName);
        var player = host.World.CreateObject("Scenario").AddComponent<PuzzleScenario>();
        player.input = host.Input;

        host.WaitUntil("the scenario ends", () => player.Done, 20000);

        Assert.True(player.Succeeded, player.Result);
        using var json = JsonDocument.Parse(player.Result);
        var root = json.RootElement;
        Assert.Equal(2, root.GetProperty("levelsFinished").GetInt32());
        // The unlock key of 2 has to be missing from the report altogether; a stored 0 would fail
        // the test too.
        Assert.Equal(0, root.GetProperty(LevelsManager.CurrentLevelKey).GetInt32());
        Assert.Equal(1, root.GetProperty(LevelsManager.UnlockedKey(1)).GetInt32());
        Assert.False(root.TryGetProperty(LevelsManager.UnlockedKey(2), out _));
        // Two levels cost two energy in all: 5 before must read 3 after.
        Assert.Equal(root.GetProperty("energyBefore").GetInt32() - 2, root.GetProperty("energyAfter").GetInt32());
        var prizes = root.GetProperty("prizes").EnumerateArray().ToList();
        Assert.Equal([1, 2], prizes.Select(p => p.GetProperty("level").GetInt32()));
        Assert.All(prizes, p =>
        {
            // Each level's box is of that level's rarity, and the piece it granted is in the stock.
            Assert.Equal(PrizeBox.RarityForLevel(p.GetProperty("level").GetInt32()).ToString(), p.GetProperty("box").GetString());
            Assert.Equal(nameof(TrackPieceRarity.Common), p.GetProperty("rarity").GetString());
            Assert.NotEqual(string.Empty, p.GetProperty("piece").GetString());
            Assert.True(p.GetProperty("stock").GetInt32() > 0, p.ToString());
        });
        // Two prizes were paid but one box exists, and counting inactive objects keeps a hidden
        // second box from going unnoticed.
        Assert.Single(host.World.FindObjectsOfType<PrizeBox>(includeInactive: true));
        Assert.True(root.GetProperty("lapTime").GetSingle() > 1f);
    }
}
