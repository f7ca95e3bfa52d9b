using SnapLoop.Game.Core;
using SnapLoop.Game.Prizes;
using SnapLoop.Game.Services;
using SnapLoop.Game.Timing;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Store;

/// <summary>The featured track piece: its icon under <see cref="TrackPieceImageHolder"/>, the countdown, the buy button and the video offer. A grant adds one piece to the stock.</summary>
public sealed class RandomStoreTrackPiece : FeaturedOfferPanel
{
    public SceneObject? TrackPieceImageHolder;

    /// <summary>Shows the piece's player-facing name.</summary>
    public Label? TrackPieceNameText;

    public string AvailableTrackPieceName = string.Empty;

    /// <summary>The shown icon (or the placeholder for a piece the store has no picture of).</summary>
    public SceneObject? AvailableTrackPiece;

    public override string ItemName => AvailableTrackPieceName;

    protected override string FeaturedKey => PlayerPrefNames.CurrentFeaturedTrack;

    protected override string BoughtKey => PlayerPrefNames.CurrentFeaturedTrackBought;

    protected override string VideosKey => PlayerPrefNames.AdsWatchedForFeaturedTrack;

    protected override (string Name, string Expiry) FeedValues() =>
        TrackPieceTimeManager.sharedInstance.Of(World) is { } feed ? (feed.getTrackPieceName(), feed.getExpiryTime()) : (string.Empty, string.Empty);

    protected override IEnumerator<Wait>? FetchFeed() => TrackPieceTimeManager.sharedInstance.Of(World)?.getTime();

    protected override void SetItemName(string name) => AvailableTrackPieceName = name;

    protected override bool ItemExists(string name) => World.Resources.Exists(StoreArt.TrackPieceIconsFolder + name);

    protected override void ShowItem()
    {
        HideItem();
        TrackPieceNameText?.SetText(Palette.PieceNames.Display(AvailableTrackPieceName));
        if (TrackPieceImageHolder.IsAlive())
        {
            AvailableTrackPiece = OfferItemView.Show(World, StoreArt.TrackPieceIconsFolder, AvailableTrackPieceName, TrackPieceImageHolder.Transform);
        }
    }

    protected override void HideItem()
    {
        OfferItemView.Destroy(World, AvailableTrackPiece);
        AvailableTrackPiece = null;
    }

    protected override void ReportGrant() => AnalyticsManager.Store_GetFreeTrackPiece_Event(World);

    protected override void Grant(string name)
    {
        var prefs = World.Prefs;
        PrizeStore.AddPieces(prefs, name, 1);
        prefs.SetInt(name + PlayerPrefNames.CarOwnedCounter, 1);
    }
}
