using SnapLoop.Game.Core;
using SnapLoop.Game.Daily;
using SnapLoop.Game.Tests.Timing;
using SnapLoop.Game.Timing;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Storage;
using SnapLoop.Platform.UI;
using Reply = SnapLoop.Testing.FakeHttpService.Reply;

namespace SnapLoop.Game.Tests.Daily;

/// <summary>
/// The composed game against the fake web service, whose server clock says whatever
/// <see cref="ServerTime"/> holds, with the daily rewards page built hidden: a test stores what
/// it needs, sets the periods, then <see cref="Open"/>s the page, which is its activation.
/// </summary>
internal sealed class DailyBed : IDisposable
{
    public const string Day = "2027-03-05";
    public const int DayNumber = 20270305;

    private volatile string serverTime;

    public DailyBed(string serverTime = Day + " 10:00:00.000000", int periodHours = 2)
    {
        this.serverTime = serverTime;
        Service = new ServiceBed(configure: b => b.Routes[TimeManager.SystemTimePath] = _ => Reply.Json("\"" + this.serverTime + "\""));
        World.InputSource = Service.Host.Input;
        Prefs.SetInt(PlayerPrefNames.OwnedCoins, 0);
        var canvas = UiFactory.CreateCanvas(World, "Store Canvas");
        Page = UiFactory.CreateElement(canvas.Transform, "Store Page").Stretch().SceneObject;
        Page.SetActive(false);
        Panel = DailyRewardsPanel.Create(World, Page);
        Panel.CarReward.hours = periodHours;
        Panel.PieceReward.hours = periodHours;

        // The game's own start-up fetch of the server time is answered before a test sets what comes next.
        Assert.True(Service.StepUntil(() => TimeManager._currentTime.Length > 0), "the start-up fetch of the server time ends");
    }

    public ServiceBed Service { get; }

    public GameHost Host => Service.Host;

    public World World => Service.World;

    public PrefStore Prefs => Service.Host.Prefs;

    public SceneObject Page { get; }

    public DailyRewardsPanel Panel { get; }

    public TrackPieceDailyReward Piece => Panel.PieceReward;

    public DailyReward Car => Panel.CarReward;

    /// <summary>The time the fake server answers with, "yyyy-MM-dd HH:mm:ss.ffffff".</summary>
    public string ServerTime
    {
        get => serverTime;
        set => serverTime = value;
    }

    public int TimeRequests => Service.RequestsTo(TimeManager.SystemTimePath);

    /// <summary>Stores a pick made earlier: the piece reward's keys (or the car's).</summary>
    public void SeedPick(bool car, string status, int date, string pending)
    {
        Prefs.SetString(car ? PlayerPrefNames.TimerStatus : PlayerPrefNames.TrackTimer, status);
        Prefs.SetInt(car ? PlayerPrefNames.LatestDate : PlayerPrefNames.TrackDate, date);
        Prefs.SetString(car ? PlayerPrefNames.FreeCar : PlayerPrefNames.FreeTrackPiece, pending);
    }

    public void Open() => Page.SetActive(true);

    /// <summary>Steps until the reward has no check under way and has run at least <paramref name="checks"/> of them.</summary>
    public void WaitForChecks(DailyRewardTimer reward, int checks = 1) =>
        Assert.True(Service.StepUntil(() => reward.ChecksDone >= checks && !reward.IsChecking), "the reward's check ends");

    public void Dispose() => Service.Dispose();
}
