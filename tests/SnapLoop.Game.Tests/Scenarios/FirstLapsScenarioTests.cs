using System.Text.Json;
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Scenarios;

namespace SnapLoop.Game.Tests.Scenarios;

/// <summary>A new player's first minutes on the board, played through scripted input as the executable plays them.</summary>
[Collection(BoardCollection.Name)]
public sealed class FirstLapsScenarioTests
{
    [Fact]
    public void A_new_player_builds_picks_the_basic_car_drives_five_laps_and_buys_both_upgrades()
    {
        using var host = new GameHost();
        var world = host.World;
        var config = SnapLoopGame.Compose(world).Config!;
        PlayableBoard.GrantStartingPack(world);
        BuildLoopScenario.StockFor(world);
        var coinsAtStart = host.Prefs.GetInt(PlayerPrefNames.OwnedCoins);
        world.InputSource = host.Input;
        world.Scenes.LoadSceneNow(PlayableBoard.SceneName);
        var player = world.CreateObject("Scenario").AddComponent<FirstLapsScenario>();
        player.input = host.Input;

        host.WaitUntil("the scenario ends", () => player.Done, 60 * 900);

        Assert.True(player.Succeeded, player.Result);
        using var json = JsonDocument.Parse(player.Result);
        var root = json.RootElement;
        var gm = world.FindObjectOfType<GameManager>()!;
        var car = Assert.Single(gm.CarsController);
        Assert.Equal(FirstLapsScenario.CarName, car.Name);
        Assert.False(car.IsDriverAdded);
        Assert.True(root.GetProperty("laps").GetInt32() >= FirstLapsScenario.LapsToDrive);

        // The basic car's one copy is on the board, its slot stored; the selection screen closed behind it.
        Assert.Equal(0, host.Prefs.GetInt(FirstLapsScenario.CarName + PlayerPrefNames.CarOwnedCounter));
        Assert.Equal(FirstLapsScenario.CarName, host.Prefs.GetString(PlayerPrefNames.CarSlot(GameManager.MapName, 1)));
        Assert.False(world.FindObjectOfType<UIManager>()!.CarSelectionUI!.ActiveInHierarchy);

        // One speed upgrade: the top speed is the record's base plus two increments (an unbought level counts as one).
        var info = config.GetCarInfo(FirstLapsScenario.CarName)!;
        Assert.Equal(info.BaseSpeed + (2 * info.SpeedIncrement), root.GetProperty("topSpeed").GetSingle(), 3);
        Assert.Equal(info.BaseSpeed + info.SpeedIncrement, root.GetProperty("topSpeedBefore").GetSingle(), 3);
        Assert.Equal(car.currentMaxSpeed, root.GetProperty("topSpeed").GetSingle(), 3);
        var keys = root.GetProperty("keys");
        Assert.Equal(2, keys.GetProperty(PlayerPrefNames.ForMap(PlayerPrefNames.NumberOfSpeedUpgradesBought, GameManager.MapName)).GetInt32());
        Assert.Equal(2, keys.GetProperty(PlayerPrefNames.ForMap(PlayerPrefNames.NumberOfIncomeUpgradesBought, GameManager.MapName)).GetInt32());

        // What was reported is what is stored.
        Assert.Equal(host.Prefs.GetInt(PlayerPrefNames.OwnedCoins), root.GetProperty("coins").GetInt32());
        Assert.Equal(host.Prefs.GetInt(PlayerPrefNames.CurrentPlayerLevel), root.GetProperty("level").GetInt32());
        Assert.Equal(host.Prefs.GetFloat(PlayerPrefNames.ForMap(PlayerPrefNames.LevelBarValueIn, GameManager.MapName)), root.GetProperty("barFill").GetSingle(), 3);
        Assert.True(gm.UpdateProgressLevelBarAmount > 0f, "laps gave experience");
        Assert.NotEqual(coinsAtStart, root.GetProperty("coins").GetInt32());
    }
}
