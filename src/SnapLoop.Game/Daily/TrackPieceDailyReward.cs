using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Game.Palette;
using SnapLoop.Game.Prizes;
using SnapLoop.Game.Services;
using SnapLoop.Game.Slots;
using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Daily;

/// <summary>
/// The daily track piece: a random piece kind by rarity, claimed once for
/// <see cref="DailyRewardTimer.ClaimPrice"/>; a claim adds one to the kind's stock, so the piece
/// is in the palette at the next build.
/// </summary>
public sealed class TrackPieceDailyReward : DailyRewardTimer
{
    public const string Title = "New piece!";
    public const string ClaimedDetail = "In your palette: {0}";

    public List<SceneObject> CommonTrackpiece = new();
    public List<SceneObject> RareTrackpiece = new();
    public List<SceneObject> EpicTrackpiece = new();
    public List<SceneObject> LegendaryTrackpiece = new();

    /// <summary>Shows the picked piece's picture.</summary>
    public Image? TrackPieceImage;

    /// <summary>The picked piece's template.</summary>
    public SceneObject? FreeTrackPiece;

    /// <summary>Where a claimed piece is shown.</summary>
    public DailyStand? NewTrackPieceHolder;

    public Color pictureBackground = new(1f, 1f, 1f, 0f);

    protected override string StatusKey => PlayerPrefNames.TrackTimer;

    protected override string DateKey => PlayerPrefNames.TrackDate;

    protected override string PendingKey => PlayerPrefNames.FreeTrackPiece;

    protected override string RewardWord => "piece";

    protected override SceneObject? PendingTemplate => FreeTrackPiece;

    /// <summary>Fills the four lists from the registered piece kinds by rarity (the start piece is never a reward).</summary>
    public void FillListsFromTemplates()
    {
        CommonTrackpiece.Clear();
        RareTrackpiece.Clear();
        EpicTrackpiece.Clear();
        LegendaryTrackpiece.Clear();
        foreach (var kind in PieceKinds.All)
        {
            if (World.Resources.Load(TrackPieceTemplates.PiecesFolder + kind.Name) is not { } template)
            {
                continue;
            }

            var list = kind.Rarity switch
            {
                TrackPieceRarity.Rare => RareTrackpiece,
                TrackPieceRarity.Epic => EpicTrackpiece,
                TrackPieceRarity.Legendary => LegendaryTrackpiece,
                _ => CommonTrackpiece,
            };
            list.Add(template);
        }
    }

    public void RewardClicked()
    {
        DebugLogger.LogMessage("==> Claim Button Clicked");
        BuyRandomTrackPiece(true);
    }

    /// <summary>Picks a new daily piece.</summary>
    public void GetRandomTrackPiece() => PickReward();

    /// <summary>Claims the daily piece; false, and nothing changed, when the claim gives nothing.</summary>
    public bool BuyRandomTrackPiece(bool isDeductCoin) => Claim(isDeductCoin);

    protected override void PickReward()
    {
        var piece = RewardRoll.Pick(World.Random, CommonTrackpiece, RareTrackpiece, EpicTrackpiece, LegendaryTrackpiece);
        if (piece is null)
        {
            DebugLogger.LogWarning("The daily piece has no pieces to pick from.");
            return;
        }

        FreeTrackPiece = piece;
        ShowPending(piece);
        World.Prefs.SetString(PendingKey, piece.Name);
    }

    protected override void RestorePending(string name)
    {
        FreeTrackPiece = World.Resources.Load(TrackPieceTemplates.PiecesFolder + name);
        if (FreeTrackPiece is not null)
        {
            ShowPending(FreeTrackPiece);
        }
    }

    protected override void GiveClaimed(SceneObject template)
    {
        var prefs = World.Prefs;
        var kind = template.Name;
        PrizeStore.AddPieces(prefs, kind, 1);
        AnalyticsManager.PlayerUnlockNewTrackPiece_Event(World, kind);
        NewTrackPieceHolder?.Show(Title, PieceNames.Display(kind), string.Format(CultureInfo.InvariantCulture, ClaimedDetail, prefs.GetInt(kind)), Picture(template));
    }

    private void ShowPending(SceneObject piece)
    {
        if (TrackPieceImage is not null)
        {
            PreviewPictures.Show(TrackPieceImage, Picture(piece));
        }

        if (NameLabel is not null)
        {
            NameLabel.text = PieceNames.Display(piece.Name);
        }

        if (RarityLabel is not null && piece.GetComponent<TrackPiece>() is { } p)
        {
            RarityLabel.text = p.myRarity.ToString();
            RarityLabel.color = Cars.CarRarity.ColorOf(p.myRarity.ToString()) ?? RarityLabel.color;
        }
    }

    private Picture Picture(SceneObject piece) =>
        PiecePictures.For(World).Of(piece, PiecePictures.ViewOf(piece.Name), pictureBackground);
}
