using SnapLoop.Game.Core;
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
        for (var i = 0; i < 3; i++)
        {
            host.World.CreateObject("Part " + i, obj.Transform);
        }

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

        map.BuyMap();
        Assert.Equal(bought ? ["Map 3"] : Array.Empty<string>(), entered);
        Assert.Equal(bought ? 0 : 499, host.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
    }
}
