using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.Palette;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Garage;

/// <summary>
/// What the garage screen sets up each time it opens: a hologram and a turning showcase car for
/// every car in the player's garage, standing over the track on the board, handed to the car
/// list; the camera that looks at them; and the icons of the collection rows. Closing takes the
/// showcase away again, so the next opening shows the garage as it is then.
/// </summary>
public sealed class GarageShowroom : GameSystem
{
    /// <summary>The showcase car stands this many times its size on the board.</summary>
    public const float CarScale = 3f;

    public static readonly Vector3 IconView = new(-1f, -0.8f, -1f);

    public CarList? carList;
    public Inventory? inventory;
    public Camera? showroomCamera;

    /// <summary>Every car of the game, in carousel order.</summary>
    public SceneObject[] cars = [];

    /// <summary>Follows a car's name in the key that puts it in the garage.</summary>
    public string keySuffix = PlayerPrefNames.CarOwnedCounter;

    /// <summary>The collection rows' scroll content, grown to hold every row.</summary>
    public RectTransform? rowsContent;
    public float rowHeight = 112f;
    public int rowColumns = 4;

    public Color iconBackground = Color.White;

    private readonly List<SceneObject> made = new();
    private Material? disc;
    private Material? glow;
    private int rowsSizedFor = -1;

    /// <summary>The showcase cars, in the garage list's order.</summary>
    public IReadOnlyList<SceneObject> Showcase => made;

    protected override void OnEnable()
    {
        base.OnEnable();
        var owned = OwnedCars.Of(World.Prefs, cars, keySuffix);
        var pairs = new CarList.Car[owned.Count];
        for (var i = 0; i < owned.Count; i++)
        {
            pairs[i] = Pair(owned[i]);
        }

        if (inventory is not null)
        {
            var icons = new Inventory.Icon[owned.Count];
            var pictures = PiecePictures.For(World);
            for (var i = 0; i < owned.Count; i++)
            {
                icons[i] = new Inventory.Icon { name = owned[i].Name, picture = pictures.Of(owned[i], IconView, iconBackground) };
            }

            inventory.icons = icons;
        }

        if (carList is not null)
        {
            carList.Cars = pairs;
            carList.ShowCar(carList.index < pairs.Length ? carList.index : 0);
        }

        if (showroomCamera is not null && pairs.Length > 0 && pairs[0].hologram is { } first)
        {
            var centre = first.Transform.Position;
            showroomCamera.Transform.Position = centre + new Vector3(0f, 9f, -13f);
            showroomCamera.Transform.LookAt(centre + new Vector3(0f, 2.2f, 0f));
        }

        rowsSizedFor = -1;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        foreach (var obj in made)
        {
            if (obj.IsAlive())
            {
                World.Destroy(obj);
            }
        }

        made.Clear();
        if (carList is not null)
        {
            carList.Cars = [];
        }
    }

    protected override void Update()
    {
        if (rowsContent is null)
        {
            return;
        }

        var rows = rowsContent.Transform.ChildCount;
        if (rows == rowsSizedFor)
        {
            return;
        }

        rowsSizedFor = rows;
        var lines = (rows + rowColumns - 1) / Math.Max(1, rowColumns);
        rowsContent.sizeDelta = new Vector2(rowsContent.sizeDelta.X, Math.Max(1, lines) * rowHeight);
    }

    /// <summary>A hologram projector over the track, and above it the car, both hidden until the list shows them.</summary>
    private CarList.Car Pair(SceneObject template)
    {
        disc ??= new Material(Color.FromHex("#5FE3FF")) { Name = "Hologram Projector", Unlit = true };
        glow ??= new Material(new Color(0.55f, 0.95f, 1f, 0.16f), transparent: true) { Name = "Hologram Glow", Unlit = true };

        // Made where it stands, beside the garage: the hologram finds its place over the track when it wakes.
        var hologram = World.CreateObject(template.Name + " Hologram", Transform);
        hologram.AddComponent<CarHologram>();
        made.Add(hologram);
        Part(hologram.Transform, "Projector", MeshBuilder.Cylinder(2.8f, 0.16f, 40, "Projector"), disc, new Vector3(0f, 0.08f, 0f));

        var car = World.CreateObject(template.Name, hologram.Transform);
        car.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        car.Transform.LocalScale = new Vector3(CarScale);
        car.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.6f);
        var engine = car.AddComponent<CarEngine>();
        engine.initialMass = CarFigures.Mass(template.Name);
        var rarity = RemoteConfigManager.Instance.Of(World)?.GetCarInfo(template.Name)?.Rarity ?? string.Empty;
        engine.DriverPurchase = CarFigures.DriverPrice(rarity);
        if (template.Transform.Find(CarTemplates.ModelName)?.GetComponent<MeshRenderer>() is { } model)
        {
            Part(car.Transform, CarTemplates.ModelName, model.Mesh!, model.Material!, Vector3.Zero);
        }

        // A column of light over the projector, the car standing in it.
        var effect = Part(car.Transform, "Holo Glow", MeshBuilder.Cylinder(0.93f, 2f, 40, "Glow"), glow, new Vector3(0f, 0.9f, 0f));
        effect.SetActive(false);
        car.AddComponent<CarModel>().holoEffect = effect;

        hologram.SetActive(false);
        car.SetActive(false);
        return new CarList.Car { hologram = hologram, car = car };
    }

    private SceneObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var obj = World.CreateObject(name, parent);
        obj.Transform.LocalPosition = at;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return obj;
    }
}
