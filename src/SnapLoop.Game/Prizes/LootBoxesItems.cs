using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.Services;
using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Prizes;

/// <summary>
/// The catalogue every loot box draws from: the car and piece templates of each rarity. One copy
/// per world is the shared instance and outlives scene loads; a later copy takes itself away on
/// its first frame. <see cref="Ensure"/> fills one from the registered templates when a world has none.
/// </summary>
public sealed class LootBoxesItems : Component
{
    public static readonly ClassWideInstance<LootBoxesItems> Instance = new();

    public List<SceneObject> CommonCars = new();
    public List<SceneObject> RareCars = new();
    public List<SceneObject> EpicCars = new();
    public List<SceneObject> LegendaryCars = new();
    public List<SceneObject> CommonTrackPiece = new();
    public List<SceneObject> RareTrackPiece = new();
    public List<SceneObject> EpicTrackPiece = new();
    public List<SceneObject> LegendaryTrackPiece = new();

    /// <summary>The world's catalogue, made from the registered piece and car templates when there is none yet.</summary>
    public static LootBoxesItems Ensure(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Instance.Of(world) is { } held)
        {
            return held;
        }

        var obj = world.CreateObject(nameof(LootBoxesItems));
        var items = obj.AddComponent<LootBoxesItems>();
        items.FillFromTemplates();
        world.DontDestroyOnLoad(obj);

        // Shared at once, so a box opened in this very frame already finds it.
        Instance.Set(items);
        return items;
    }

    /// <summary>The list a box draws a piece or a car of this rarity from.</summary>
    public List<SceneObject> ListFor(LootItemKind kind, TrackPieceRarity rarity) => (kind, rarity) switch
    {
        (LootItemKind.Car, TrackPieceRarity.Common) => CommonCars,
        (LootItemKind.Car, TrackPieceRarity.Rare) => RareCars,
        (LootItemKind.Car, TrackPieceRarity.Epic) => EpicCars,
        (LootItemKind.Car, _) => LegendaryCars,
        (_, TrackPieceRarity.Common) => CommonTrackPiece,
        (_, TrackPieceRarity.Rare) => RareTrackPiece,
        (_, TrackPieceRarity.Epic) => EpicTrackPiece,
        _ => LegendaryTrackPiece,
    };

    /// <summary>Every piece kind the palette offers, by its rarity, and every car by the rarity of its configuration record.</summary>
    public void FillFromTemplates()
    {
        foreach (var kind in PieceKinds.All)
        {
            if (World.Resources.Load(TrackPieceTemplates.PiecesFolder + kind.Name) is { } template)
            {
                ListFor(LootItemKind.Piece, kind.Rarity).Add(template);
            }
        }

        var config = RemoteConfigManager.Instance.Of(World);
        foreach (var car in CarTemplates.LoadAll(World))
        {
            var rarity = config?.GetCarInfo(car.Name)?.Rarity;
            if (Enum.TryParse<TrackPieceRarity>(rarity, ignoreCase: false, out var r))
            {
                ListFor(LootItemKind.Car, r).Add(car);
            }
            else
            {
                DebugLogger.LogWarning("No rarity for the car " + car.Name + "; loot boxes leave it out");
            }
        }
    }

    protected override void Start()
    {
        if (!Instance.TryTake(this))
        {
            World.Destroy(SceneObject);
            return;
        }

        World.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy() => Instance.Release(this);
}
