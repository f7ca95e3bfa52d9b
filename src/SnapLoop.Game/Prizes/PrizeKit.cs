using System.Numerics;
using SnapLoop.Game.Demos;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Garage;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Prizes;

/// <summary>
/// Builds the boxes into a scene: a loot box of each rarity (the closed box, its lid, the burst,
/// the gift holder, the two car stands, the coin shower), the prize box with its tap area and gift
/// manager, and the words shown over an opening box. Every part is made in code, in the toy look.
/// </summary>
public static class PrizeKit
{
    /// <summary>Prize weights: a share each of the draw's range, the legendary one just above the never-drawn top.</summary>
    public const int CommonWeight = 60;
    public const int RareWeight = 25;
    public const int EpicWeight = 11;
    public const int LegendaryWeight = 4;

    public const float GiftScale = 0.21f;

    /// <summary>Where a revealed gift floats: above the box and in front of its opened lid.</summary>
    public static readonly Vector3 GiftPosition = new(0f, 1.12f, -0.3f);

    public static Color ColorOf(TrackPieceRarity rarity) => rarity switch
    {
        TrackPieceRarity.Common => Theme.Green,
        TrackPieceRarity.Rare => Theme.Blue,
        TrackPieceRarity.Epic => Theme.Purple,
        _ => Color.FromHex("#E39B0B"),
    };

    /// <summary>The words over an opening box, hidden until a box opens.</summary>
    public static RevealPanel BuildRevealPanel(World world, int sortingOrder = 30)
    {
        ArgumentNullException.ThrowIfNull(world);
        var canvas = UiFactory.CreateCanvas(world, "Reveal Panel", sortingOrder);
        canvas.scaleMode = CanvasScaleMode.Expand;
        var panel = canvas.SceneObject.AddComponent<RevealPanel>();
        var title = Theme.Text(canvas.Transform, "Box Title", string.Empty, Theme.TitleSize, Theme.Ink, new Vector2(900, 70), TextAnchor.MiddleCenter);
        title.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0f, 24f));
        title.raycastTarget = false;
        var caption = Theme.NoticePill(canvas.Transform, "Caption", string.Empty, new Vector2(760, 70), Theme.TitleSize);
        caption.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(0f, -120f));
        var hint = Theme.NoticePill(canvas.Transform, "Tap Hint", LootBox.TapHintText, new Vector2(420, 52), Theme.BodySize + 2f);
        hint.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(0f, -44f));
        hint.color = Theme.Blue;
        panel.title = title;
        panel.caption = caption.GetComponentInChildren<Label>()!;
        panel.tapHint = hint.SceneObject;
        panel.tapHintText = hint.GetComponentInChildren<Label>()!;
        canvas.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>A loot box of type <typeparamref name="T"/> at <paramref name="position"/>, closed (its object hidden until opened).</summary>
    public static T BuildLootBox<T>(World world, Vector3 position, RevealPanel? reveal, SceneObject? menuUi = null, SceneObject? menuCar = null)
        where T : LootBox, new()
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = world.CreateObject(typeof(T).Name);
        root.SetActive(false);
        root.Transform.Position = position;
        var loot = root.AddComponent<T>();
        var color = ColorOf(loot.BoxRarity);

        // The first child is what the closed box stands in: it goes with the first piece.
        Part(world, root.Transform, "Glow", MeshBuilder.Cylinder(0.75f, 0.03f, 40, "Glow"), new Material(color.WithAlpha(0.45f), transparent: true) { Name = "Box Glow", Unlit = true }, new Vector3(0f, 0.015f, 0f));
        var box = BoxModel(world, root.Transform, "Box", color, loot.BoxRarity == TrackPieceRarity.Legendary ? Theme.Red : Theme.White);

        var particles = world.CreateObject("Particles", root.Transform);
        particles.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        particles.AddComponent<BurstParticles>().colors = [color, Theme.Yellow, Theme.White, Theme.Orange];
        particles.SetActive(false);

        var gift = world.CreateObject("Gift", root.Transform);
        gift.Transform.LocalPosition = GiftPosition;
        gift.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        gift.Transform.LocalScale = new Vector3(GiftScale);
        gift.AddComponent<GiftSway>();

        var coins = world.CreateObject("Coins Animation", root.Transform);
        coins.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        var shower = coins.AddComponent<BurstParticles>();
        shower.colors = [Theme.Coin, Theme.Yellow];
        shower.mesh = MeshBuilder.Cylinder(0.5f, 0.2f, 16, "Coin");
        shower.size = 0.16f;
        shower.count = 24;
        shower.upward = 3.2f;
        shower.lifetime = 0.95f;
        shower.hideWhenDone = true;
        coins.SetActive(false);

        loot.Box = box;
        loot.Particles = particles;
        loot.GiftObject = gift;
        loot.CoinsAnimation = coins;
        loot.CarHolderMainMenu = Stand(world, root.Transform, "Menu Stand", Theme.Paper);
        loot.CarHolderGameplay = Stand(world, root.Transform, "Board Stand", Theme.Track);
        loot.MainMenuUI = menuUi;
        loot.MainMenuCar = menuCar;
        loot.reveal = reveal;
        return loot;
    }

    /// <summary>
    /// The prize box with its own words over it, at <paramref name="position"/> (null: in front of
    /// the main camera, facing it), closed; gifts are the catalogue's pieces by rarity.
    /// </summary>
    public static PrizeBox BuildPrizeBox(World world, Vector3? position = null, RevealPanel? reveal = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = world.CreateObject("Prize Box");
        root.SetActive(false);
        var prize = root.AddComponent<PrizeBox>();
        if (position is { } p)
        {
            root.Transform.Position = p;
        }
        else if (world.FindWithTag(Camera.MainCameraTag) is { } camera)
        {
            var forward = camera.Transform.Forward;
            var flat = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z) + new Vector3(0f, 0f, 1e-4f));
            root.Transform.Position = camera.Transform.Position + (forward * 3.2f) - new Vector3(0f, 0.6f, 0f);
            root.Transform.LocalEulerAngles = new Vector3(0f, MathF.Atan2(flat.X, flat.Z) * 180f / MathF.PI, 0f);
        }

        prize.box = BoxModel(world, root.Transform, "Box", Theme.Red, Theme.Yellow);
        var tap = world.CreateObject("Tap Area", root.Transform);
        tap.Tag = PrizeBox.PackTag;
        var area = tap.AddComponent<BoxCollider>();
        area.center = new Vector3(0f, 0.9f, 0f);
        area.size = new Vector3(1.6f, 1.9f, 1.6f);

        var effect = world.CreateObject("Effect", root.Transform);
        effect.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        effect.AddComponent<BurstParticles>().count = 36;
        effect.SetActive(false);
        prize.effect = effect;

        var gift = world.CreateObject("Gift", root.Transform);
        gift.Transform.LocalPosition = GiftPosition;
        gift.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        gift.Transform.LocalScale = new Vector3(GiftScale);
        gift.AddComponent<GiftSway>();
        var manager = gift.AddComponent<PrizeManager>();
        var items = LootBoxesItems.Ensure(world);
        Fill(manager.comonItems, items.CommonTrackPiece, CommonWeight);
        Fill(manager.rareItems, items.RareTrackPiece, RareWeight);
        Fill(manager.epicItems, items.EpicTrackPiece, EpicWeight);
        Fill(manager.legendItems, items.LegendaryTrackPiece, LegendaryWeight);
        gift.SetActive(false);
        prize.gift = gift;
        prize.prizeManager = manager;

        reveal ??= BuildRevealPanel(world);

        // The box's own heading ("Tap to Unbox") is the panel's title line; the panel leaves it to the box.
        prize.title = reveal.title;
        reveal.title = null;
        if (prize.title is not null)
        {
            prize.title.text = PrizeBox.TapText;
        }

        prize.reveal = reveal;
        return prize;
    }

    private static void Fill(PrizeGroup group, List<SceneObject> from, int weight)
    {
        group.list.AddRange(from);
        group.rarity = weight;
    }

    /// <summary>A closed toy box: a body with a ribbon, and a lid hinged at its back edge with a bow.</summary>
    private static SceneObject BoxModel(World world, Transform parent, string name, Color body, Color ribbon)
    {
        var box = world.CreateObject(name, parent);
        var bodyMat = new Material(body) { Name = name + " Body" };
        var ribbonMat = new Material(ribbon) { Name = name + " Ribbon" };
        Part(world, box.Transform, "Body", MeshBuilder.Box(new Vector3(0.8f, 0.55f, 0.8f)), bodyMat, new Vector3(0f, 0.275f, 0f));
        Part(world, box.Transform, "Ribbon X", MeshBuilder.Box(new Vector3(0.82f, 0.56f, 0.14f)), ribbonMat, new Vector3(0f, 0.275f, 0f));
        Part(world, box.Transform, "Ribbon Z", MeshBuilder.Box(new Vector3(0.14f, 0.56f, 0.82f)), ribbonMat, new Vector3(0f, 0.275f, 0f));
        var hinge = world.CreateObject("Lid", box.Transform);
        hinge.Transform.LocalPosition = new Vector3(0f, 0.55f, 0.42f);
        Part(world, hinge.Transform, "Lid Top", MeshBuilder.Box(new Vector3(0.9f, 0.16f, 0.9f)), bodyMat, new Vector3(0f, 0.08f, -0.42f));
        Part(world, hinge.Transform, "Lid Ribbon", MeshBuilder.Box(new Vector3(0.92f, 0.17f, 0.14f)), ribbonMat, new Vector3(0f, 0.08f, -0.42f));
        Part(world, hinge.Transform, "Lid Ribbon Z", MeshBuilder.Box(new Vector3(0.14f, 0.17f, 0.92f)), ribbonMat, new Vector3(0f, 0.08f, -0.42f));
        Part(world, hinge.Transform, "Bow", MeshBuilder.Sphere(0.12f, 16, 8, "Bow"), ribbonMat, new Vector3(0f, 0.2f, -0.42f));
        var animator = box.AddComponent<BoxAnimator>();
        animator.lid = hinge.Transform;
        animator.lidOpenAngle = 130f;
        return box;
    }

    /// <summary>A turntable the won car stands on: its first child is the turning spot the car is put under.</summary>
    private static SceneObject Stand(World world, Transform parent, string name, Color color)
    {
        var stand = world.CreateObject(name, parent);
        var spot = world.CreateObject("Car Spot", stand.Transform);
        spot.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        spot.Transform.LocalEulerAngles = new Vector3(0f, 200f, 0f);
        spot.AddComponent<Spinner>().degreesPerSecond = 35f;
        Part(world, stand.Transform, "Turntable", MeshBuilder.Cylinder(0.7f, 0.1f, 40, "Turntable"), new Material(color) { Name = name }, new Vector3(0f, 0.05f, 0f));
        Part(world, stand.Transform, "Rim", MeshBuilder.Cylinder(0.74f, 0.06f, 40, "Rim"), new Material(Theme.Orange) { Name = name + " Rim" }, new Vector3(0f, 0.03f, 0f));
        stand.AddComponent<CloseCarPanel>();
        stand.SetActive(false);
        return stand;
    }

    private static SceneObject Part(World world, Transform parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var obj = world.CreateObject(name, parent);
        obj.Transform.LocalPosition = at;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return obj;
    }
}
