using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Garage;

/// <summary>
/// An item viewer: the owned items of a resource folder, one shown at a time as a rendered
/// picture with its name and weight class, and a row per owned item with its icon.
/// </summary>
public sealed class Inventory : Component
{
    public const int PictureWidth = 1200;
    public const int PictureHeight = 1300;

    /// <summary>Where the copy shown is made, far from the board.</summary>
    public static readonly Vector3 RenderSpot = new(1000f, 1000f, 1000f);

    public static readonly Vector3 ViewDirection = new(-0.6f, -0.6f, -0.6f);

    public const string DefaultWeightClass = "Light";

    public string folderName = string.Empty;
    public Image? image;
    public Color backgroundColor = Color.White;

    /// <summary>The row template; its first child takes the item's icon.</summary>
    public SceneObject? item;
    public SceneObject? container;
    public Label? carNameText;
    public Label? carWeightText;

    /// <summary>The owned items.</summary>
    public List<SceneObject> array = new();

    public int currentItem;
    public Icon[] icons = [];

    /// <summary>Follows an item's name in the ownership key; empty: the name alone.</summary>
    public string keySuffix = string.Empty;

    /// <summary>The picture shown, made anew for every item shown.</summary>
    public Picture? Shown { get; private set; }

    /// <summary>A row icon for the item of this name.</summary>
    [Serializable]
    public sealed class Icon
    {
        public string name = string.Empty;
        public Picture? picture;
    }

    /// <summary>The weight class of a car by its exact name; any car not listed is light.</summary>
    public static string WeightClassOf(string carName) => carName switch
    {
        "F1" => "Super Light",
        "Monster Truck" => "Super Heavy",
        "Volkswagen Van" => "Super Heavy",
        "Pickup Truck" => "Heavy",
        "Crane Car" => "Heavy",
        "Van" => "Heavy",
        "Convertible" => "Medium",
        "Taxi" => "Medium",
        "Audi" => "Light",
        _ => DefaultWeightClass,
    };

    public void NextCar()
    {
        currentItem = currentItem + 1 >= array.Count ? 0 : currentItem + 1;
        ShowCurrent();
    }

    public void PreviousCar()
    {
        currentItem = currentItem - 1 < 0 ? Math.Max(0, array.Count - 1) : currentItem - 1;
        ShowCurrent();
    }

    protected override void OnEnable()
    {
        array = World.Resources.LoadAll<SceneObject>(folderName);
        OwnedCars.KeepOwned(World.Prefs, array, keySuffix);
        if (currentItem >= array.Count)
        {
            currentItem = 0;
        }

        ShowCurrent();
        FillRows();
    }

    protected override void OnDisable()
    {
        if (!container.IsAlive())
        {
            return;
        }

        var t = container.Transform;
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            World.Destroy(t.GetChild(i).SceneObject);
        }
    }

    private void ShowCurrent()
    {
        if (!image.IsAlive())
        {
            return;
        }

        if (array.Count == 0)
        {
            image.SceneObject.SetActive(false);
            return;
        }

        image.SceneObject.SetActive(true);
        var shown = array[currentItem];
        var copy = World.Instantiate(shown, RenderSpot, Quaternion.Identity);
        copy.Name = shown.Name;
        Shown = World.Graphics.RenderPreview(copy, PictureWidth, PictureHeight, backgroundColor, ViewDirection);
        image.sprite = Shown;
        image.spriteSize = new Vector2(Shown.Width, Shown.Height);
        if (carNameText is not null)
        {
            carNameText.text = "Name: " + shown.Name;
            if (carWeightText is not null)
            {
                carWeightText.text = "Weight: " + WeightClassOf(shown.Name);
            }
        }

        World.Destroy(copy);
    }

    private void FillRows()
    {
        if (!item.IsAlive() || !container.IsAlive())
        {
            return;
        }

        foreach (var owned in array)
        {
            var row = World.Instantiate(item, container.Transform);

            // Named after its item, so a copy label on the row reads the item's own count.
            row.Name = owned.Name;
            if (!row.ActiveSelf)
            {
                row.SetActive(true);
            }

            var picture = PictureOf(owned.Name);
            if (picture is not null && row.Transform.ChildCount > 0 && row.Transform.GetChild(0).GetComponent<Image>() is { } icon)
            {
                icon.sprite = picture;
                icon.spriteSize = new Vector2(picture.Width, picture.Height);
                icon.preserveAspect = true;
            }
        }
    }

    private Picture? PictureOf(string name)
    {
        foreach (var icon in icons)
        {
            if (icon.name == name)
            {
                return icon.picture;
            }
        }

        return null;
    }
}
