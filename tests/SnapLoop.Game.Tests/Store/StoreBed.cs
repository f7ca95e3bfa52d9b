using SnapLoop.Game.Core;
using SnapLoop.Game.Store;
using SnapLoop.Game.Tests.Timing;
using SnapLoop.Game.Timing;
using SnapLoop.Platform.Core;
using Reply = SnapLoop.Testing.FakeHttpService.Reply;

namespace SnapLoop.Game.Tests.Store;

/// <summary>
/// The composed game against the fake web service, with the server time and the two featured
/// offers the test names, and the store screen built on it once the first fetches have answered.
/// </summary>
internal sealed class StoreBed : IDisposable
{
    public const string Day = "2027-03-05";

    private string serverTime;
    private string car;
    private string piece;
    private string carExpiry;
    private string pieceExpiry;

    public StoreBed(string serverTime = "10:00:00.000000", string car = "Taxi", string carExpiry = "23:59:59", string piece = "Loop_Left", string pieceExpiry = "23:59:59", bool forceOffline = false)
    {
        this.serverTime = serverTime;
        this.car = car;
        this.piece = piece;
        this.carExpiry = carExpiry;
        this.pieceExpiry = pieceExpiry;
        Service = new ServiceBed(forceOffline: forceOffline, configure: b =>
        {
            b.Routes[TimeManager.SystemTimePath] = _ => Reply.Json("\"" + Day + " " + this.serverTime + "\"");
            b.Routes[CarTimerManager.FeedPath] = _ => Reply.Json("{\"car\":\"" + this.car + "\",\"expiry\":\"" + Day + " " + this.carExpiry + "\"}");
            b.Routes[TrackPieceTimeManager.FeedPath] = _ => Reply.Json("{\"piece\":\"" + this.piece + "\",\"theme\":\"Candy\",\"expiry\":\"" + Day + " " + this.pieceExpiry + "\"}");
        });
        World.InputSource = Host.Input;
        if (!forceOffline)
        {
            Service.StepUntil(() => TimeManager.getCurrentTimeNow().Length > 0 && Service.Car.getCarName().Length > 0 && Service.Track.getTrackPieceName().Length > 0);
        }

        Store = StoreScreen.Build(World, isGameplay: false);
    }

    public ServiceBed Service { get; }

    public GameHost Host => Service.Host;

    public World World => Host.World;

    public StoreScreen Store { get; }

    public RandomStoreCar Car => Store.FeaturedCar;

    public RandomStoreTrackPiece Piece => Store.FeaturedPiece;

    public int Coins
    {
        get => Host.Prefs.GetInt(PlayerPrefNames.OwnedCoins);
        set => Host.Prefs.SetInt(PlayerPrefNames.OwnedCoins, value);
    }

    /// <summary>What the time service answers from the next fetch on.</summary>
    public void ServerTimeIs(string time) => serverTime = time;

    /// <summary>What the feed will name from the next fetch on.</summary>
    public void FeedNames(string nextCar, string nextCarExpiry = "23:59:59")
    {
        car = nextCar;
        carExpiry = nextCarExpiry;
    }

    public void FeedPiece(string nextPiece, string nextExpiry = "23:59:59")
    {
        piece = nextPiece;
        pieceExpiry = nextExpiry;
    }

    /// <summary>Opens the store and waits until both offers count down.</summary>
    public void Open()
    {
        Store.Open();
        Service.StepUntil(() => Car.State == OfferState.CountingDown && Piece.State == OfferState.CountingDown, 60);
    }

    /// <summary>Steps frames for <paramref name="seconds"/> of game time.</summary>
    public void Seconds(double seconds) => Service.Step((int)Math.Round(seconds / Host.FrameSeconds));

    public void Dispose() => Service.Dispose();
}
