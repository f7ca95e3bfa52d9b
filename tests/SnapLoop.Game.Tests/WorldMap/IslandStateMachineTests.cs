/*
 * Runs each island state against each player action and checks the resulting state, the coins
 * spent, whether the board opens and which controls the panel shows. Table supplies the
 * combinations, and the test seeds a world map for each row, brings the island to the centre,
 * performs the action on the map controller and lets two frames pass. Actions are called on the
 * controller directly, because the panel hides the buttons that do not fit the state and the
 * controller has to refuse them itself.
 */
using SnapLoop.Game.Core;
using SnapLoop.Game.WorldMap;

namespace SnapLoop.Game.Tests.WorldMap;

/// <summary>Every island state against every action of the map: what the state becomes, what it costs, whether the board opens.</summary>
[Collection(BoardCollection.Name)]
public sealed class IslandStateMachineTests
{
    public enum Act
    {
        Buy,
        FinishNowWithCoins,
        WatchVideo,
        TimePassedFlag,
        Play,
    }

    /// <summary>
    /// Well above the 750 coins that buying or finishing costs, so a refused action is refused for
    /// its state and not for lack of coins.
    /// </summary>
    private const int Wealth = 10_000;

    /// <summary>
    /// Six states by five actions make 30 rows: 20 from the loop, for states that no action
    /// changes, and 10 written out.
    /// </summary>
    public static TheoryData<IslandStates, Act, IslandStates, int, bool> Table()
    {
        var data = new TheoryData<IslandStates, Act, IslandStates, int, bool>();
        void Row(IslandStates from, Act act, IslandStates to, int spent = 0, bool plays = false) => data.Add(from, act, to, spent, plays);

        foreach (var act in Enum.GetValues<Act>())
        {
            Row(IslandStates.Locked, act, IslandStates.Locked);
            Row(IslandStates.ComingSoon, act, IslandStates.ComingSoon);
            Row(IslandStates.Under_Construction, act, IslandStates.Under_Construction, plays: act == Act.Play);
            Row(IslandStates.Built, act, IslandStates.Built, plays: act == Act.Play);
        }

        Row(IslandStates.Unlocked, Act.Buy, IslandStates.Purchased, spent: 750);
        Row(IslandStates.Unlocked, Act.FinishNowWithCoins, IslandStates.Unlocked);
        Row(IslandStates.Unlocked, Act.WatchVideo, IslandStates.Unlocked);
        Row(IslandStates.Unlocked, Act.TimePassedFlag, IslandStates.Unlocked);
        Row(IslandStates.Unlocked, Act.Play, IslandStates.Unlocked);
        Row(IslandStates.Purchased, Act.Buy, IslandStates.Purchased);
        // Finishing early costs the full 750 again, on top of the purchase, while the video and
        // the time flag end the wait for nothing.
        Row(IslandStates.Purchased, Act.FinishNowWithCoins, IslandStates.Under_Construction, spent: 750);
        Row(IslandStates.Purchased, Act.WatchVideo, IslandStates.Under_Construction);
        Row(IslandStates.Purchased, Act.TimePassedFlag, IslandStates.Under_Construction);
        Row(IslandStates.Purchased, Act.Play, IslandStates.Purchased);
        return data;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_action_moves_only_the_state_it_is_for(IslandStates from, Act act, IslandStates to, int spent, bool plays)
    {
        // Map 2 (level 3, 750 coins, one minute) for the states it can be in; the announced Map 5 for coming soon.
        var soon = from == IslandStates.ComingSoon;
        var map = soon ? "Map 5" : "Map 2";
        // Map 2 needs level 3, so level 2 keeps it locked, whereas level 5 would turn a locked
        // island into one for sale within a frame.
        var level = from == IslandStates.Locked ? 2 : 5;
        // A purchase dated at the bed's start leaves the one-minute wait running, so the action
        // and not the clock ends it.
        var bought = from == IslandStates.Purchased ? WorldMapBed.Start.UtcDateTime : (DateTime?)null;
        using var bed = new WorldMapBed(WorldMapBed.Seeded(Wealth, level, soon ? null : map, from, bought));
        bed.Centre(soon ? 4 : 1);
        var island = bed.Island;
        Assert.Equal(map, island.MyName);
        Assert.Equal(from, island.mMyState);

        switch (act)
        {
            case Act.Buy:
                bed.Map.BuyMap(bed.Map.NotEnoughCoinsDialogue);
                break;
            case Act.FinishNowWithCoins:
                bed.Map.PurchaseMap(bed.Map.NotEnoughCoinsDialogue);
                break;
            case Act.WatchVideo:
                bed.Map.WatchRewardAD();
                break;
            case Act.TimePassedFlag:
                bed.Prefs.SetInt(map + PlayerPrefNames.TimePassed, 1);
                bed.Map.CheckTimePassed(bed.Map.NotEnoughCoinsDialogue);
                break;
            default:
                bed.Map.SelectMap();
                break;
        }

        bed.Host.Step(2);

        Assert.Equal(to, island.mMyState);
        // The default of -1 tells a key that was never written from a state whose number is 0.
        Assert.Equal((int)to, bed.Prefs.GetInt(WorldMapBed.StateKey(map), -1));
        Assert.Equal(Wealth - spent, bed.Coins);
        Assert.Equal(plays ? [map] : Array.Empty<string>(), bed.Played);
        if (plays)
        {
            Assert.Equal(map, GameManager.MapName);
        }

        // The panel offers exactly the action of the state the island is in now.
        Assert.Equal(to == IslandStates.Unlocked, bed.Shown(WorldMapScene.BuyButtonName));
        Assert.Equal(to == IslandStates.Purchased, bed.Shown(WorldMapScene.WaitButtonsName));
        Assert.Equal(to is IslandStates.Under_Construction or IslandStates.Built, bed.Shown(WorldMapScene.PlayButtonName));
        Assert.Equal(to is IslandStates.Locked or IslandStates.ComingSoon, bed.Shown(WorldMapScene.NoteName));
    }
}
