/*
 * Tests the simple island button and the services a composed game gives the world map. The button
 * test assembles a Map on an inactive object with three children, enables it and presses it twice:
 * the first press may buy and a later one may enter. The service test composes a game without and
 * with endpoints and checks which clock each gets.
 */
using SnapLoop.Game.Core;
using SnapLoop.Game.Services;
using SnapLoop.Game.WorldMap;

namespace SnapLoop.Game.Tests.WorldMap;

/// <summary>The simple buy-and-enter island button.</summary>
[Collection(BoardCollection.Name)]
public sealed class MapButtonTests
{
    [Theory]
    [InlineData(500, true)]
    [InlineData(499, false)]
    public void It_buys_once_for_its_price_without_touching_the_islands_track_key_and_then_enters(int coins, bool bought)
    {
        using var host = new GameHost();
        host.Prefs.SetInt(PlayerPrefNames.OwnedCoins, coins);
        var obj = host.World.CreateObject("Map 3");
        // The child at index 1 is hidden by a purchase, so the object needs children before the
        // component runs.
        for (var i = 0; i < 3; i++)
        {
            host.World.CreateObject("Part " + i, obj.Transform);
        }

        // Kept inactive until the price and callback are set, so enabling finds both in place.
        obj.SetActive(false);
        var map = obj.AddComponent<Map>();
        map.UnlockAmount = 500;
        var entered = new List<string>();
        map.OnPlayIsland = entered.Add;
        obj.SetActive(true);

        map.BuyMap();

        Assert.Equal(bought, map.IsBought);
        Assert.Equal(bought ? 0 : 499, host.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
        Assert.False(host.Prefs.HasKey("Map 3"));
        Assert.Equal(!bought, obj.Transform.GetChild(1).SceneObject.ActiveSelf);
        Assert.Empty(entered);

        // Once bought, a press enters without charging again; one coin short, it is refused again.
        map.BuyMap();
        Assert.Equal(bought ? ["Map 3"] : Array.Empty<string>(), entered);
        Assert.Equal(bought ? 0 : 499, host.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
    }

    [Fact]
    public void In_the_composed_game_the_map_ends_waits_with_the_games_rewarded_video_and_keeps_time_on_the_server_clock_when_there_is_one()
    {
        using var offline = new GameHost();
        SnapLoopGame.Compose(offline.World);
        Assert.IsType<AdRewardedVideo>(WorldMapServices.Of(offline.World).RewardedVideo);
        Assert.IsType<DeviceIslandClock>(WorldMapServices.Of(offline.World).Clock);

        using var online = new GameHost();
        SnapLoopGame.Compose(online.World, new GameOptions { Endpoints = ServiceEndpoints.AllAt(new Uri("http://127.0.0.1:9/")) });
        Assert.IsType<ServerIslandClock>(WorldMapServices.Of(online.World).Clock);
    }
}
