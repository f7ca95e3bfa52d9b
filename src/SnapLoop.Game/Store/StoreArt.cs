using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Content.Cars;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Palette;
using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Store;

/// <summary>
/// The store's resources, registered for every car and piece kind under the paths the offer feeds
/// name: "UI/Car Images/&lt;car&gt;" (a <see cref="StorePicture"/>), "UI/Garage cars/&lt;car&gt;" and
/// "UI/Track Piece Icons/&lt;piece&gt;" (card templates whose picture fills in when shown), and the
/// showroom's bare models under "Store Showroom/&lt;car&gt;". Pictures are made the way the garage
/// and the palette make theirs: a copy of the template rendered by the preview renderer.
/// </summary>
public static class StoreArt
{
    public const string CarImagesFolder = "UI/Car Images/";
    public const string GarageCarsFolder = "UI/Garage cars/";
    public const string TrackPieceIconsFolder = "UI/Track Piece Icons/";
    public const string ShowroomFolder = "Store Showroom/";
    public const string PlaceholderName = "Missing Picture";

    public static readonly Vector2 CardPictureSize = new(240, 260);

    /// <summary>The car from the front and a little above, as a showroom card shows it.</summary>
    public static readonly Vector3 CarView = new(-1f, -0.8f, -1f);

    /// <summary>The car from its side, for the small picture beside its name.</summary>
    public static readonly Vector3 CarSideView = new(-1f, -0.5f, 0f);

    public static readonly Color PictureBackground = Color.FromHex("#DDF2FF");

    /// <summary>Registers every store resource once per world; the car and piece templates must be registered first.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var resources = world.Resources;
        foreach (var name in CarModels.Names)
        {
            if (resources.Load(CarTemplates.Path(name)) is not { } car || resources.Exists(CarImagesFolder + name))
            {
                continue;
            }

            resources.Add(CarImagesFolder + name, new StorePicture(car, CarSideView, new Color(0f, 0f, 0f, 0f)));
            CardTemplate(world, GarageCarsFolder + name, new StorePicture(car, CarView, PictureBackground));
            var model = resources.CreateTemplate(ShowroomFolder + name);
            if (car.Transform.Find(CarTemplates.ModelName)?.GetComponent<MeshRenderer>() is { } source)
            {
                var part = world.CreateObject(CarTemplates.ModelName, model.Transform);
                var renderer = part.AddComponent<MeshRenderer>();
                renderer.Mesh = source.Mesh;
                renderer.Material = source.Material;
            }
        }

        foreach (var kind in PieceKinds.All)
        {
            var path = TrackPieceIconsFolder + kind.Name;
            if (resources.Load(TrackPieceTemplates.IconsFolder + kind.Name) is not { } icon || resources.Exists(path))
            {
                continue;
            }

            CardTemplate(world, path, new StorePicture(icon, PiecePictures.ViewOf(kind.Name), PictureBackground));
        }
    }

    /// <summary>
    /// What a card shows for a name the store has no picture of (a feed naming an item this build
    /// does not know): a grey card that says so, instead of an empty hole or a failure.
    /// </summary>
    public static SceneObject Placeholder(Transform parent, string name, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var card = UiFactory.CreateImage(parent, PlaceholderName, Color.FromHex("#C9CED6"), size);
        card.cornerRadius = 16f;
        card.raycastTarget = false;
        var mark = Theme.Text(card.Transform, "Mark", "?", 96f, Theme.White, new Vector2(size.X, size.Y * 0.6f), TextAnchor.MiddleCenter);
        mark.raycastTarget = false;
        mark.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, -size.Y * 0.12f);
        var text = Theme.Text(card.Transform, "Why", "No picture of " + name, Theme.BodySize, Theme.Ink, new Vector2(size.X - 16f, 60f), TextAnchor.MiddleCenter);
        text.raycastTarget = false;
        text.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, size.Y * 0.32f);
        return card.SceneObject;
    }

    private static void CardTemplate(World world, string path, StorePicture picture)
    {
        var root = world.Resources.CreateTemplate(path);
        root.Layer = Layers.UI;
        var rect = root.AddComponent<RectTransform>();
        rect.sizeDelta = CardPictureSize;
        var image = root.AddComponent<Image>();
        image.color = PictureBackground;
        image.preserveAspect = true;
        image.cornerRadius = 14f;
        image.raycastTarget = false;
        root.AddComponent<StorePictureImage>().picture = picture;
    }
}
