using System.Globalization;
using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Platform;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Garage;

/// <summary>
/// The car selection carousel: every car marked available is shown as a model, cars without a
/// placeable copy in the grey <see cref="DisableCar"/> material, and the labels follow the car in
/// the centre (name, rarity, copies owned, and whether it can be selected). The car list places
/// the car in the centre, <see cref="currentCharacter"/>, when the select button is pressed.
/// Rebuilt from the templates on every activation and emptied on deactivation.
/// </summary>
public sealed class CharacterScroller : Carousel
{
    /// <summary>The render layer the carousel's models are drawn on, seen only by its camera.</summary>
    public const int CarouselLayer = 11;

    public const string SelectCaption = "Select";
    public const string LockedCaption = "locked";
    public const string LockedAmount = "Locked!";

    public static readonly ClassWideInstance<CharacterScroller> Instance = new();

    public Label? totalCoins;
    public Label? CarName;
    public Label? Amount;
    public Label? CarRarityName;
    public Button? SelectButton;
    public Image? RarityIcon;
    public SceneObject? GarageTutorial;
    public TutorialController? _garageTutorialController;
    public Material? DisableCar;

    private readonly List<Component> componentScratch = new();
    private readonly List<MeshRenderer> rendererScratch = new();
    private SceneObject? staging;

    private SceneObject? shownCar;
    private string ownedKey = string.Empty;
    private CarRarity? shownRarity;
    private int shownAmount = int.MinValue;

    protected override void Awake()
    {
        if (Instance.Of(World) is { } earlier && !ReferenceEquals(earlier, this))
        {
            World.Destroy(earlier.SceneObject);
        }

        Instance.Set(this);
    }

    protected override void OnDestroy()
    {
        Instance.Release(this);
    }

    protected override void OnEnable()
    {
        DebugLogger.LogMessage("Inside Enable character controller");
        _garageTutorialController = GarageTutorial.IsAlive() ? GarageTutorial.GetComponent<TutorialController>() : null;
        var characters = CharacterManager.Instance.Of(World);
        var templates = characters?.characters ?? [];
        DebugLogger.LogMessage("Inside Enable character controller " + templates.Length.ToString(CultureInfo.InvariantCulture));

        var available = new List<SceneObject>();
        foreach (var template in templates)
        {
            if (!template.IsAlive())
            {
                continue;
            }

            DebugLogger.LogMessage("Inside Enable character controller " + template.Name);
            if (World.Prefs.GetInt(template.Name) > 0)
            {
                DebugLogger.LogMessage("Inside Enable character controller inside condition");
                available.Add(template);
            }
        }

        var index = characters?.CurrentCharacterIndex ?? 0;
        var s = available.Count > 0 ? Math.Clamp(index, 0, available.Count - 1) : 0;

        DebugLogger.LogMessage("Inside Enable character controller : " + s.ToString(CultureInfo.InvariantCulture));

        // A new row of the available cars; the circle has a slot for every template, shown or not.
        LayoutCarousel(available, s, templates.Length);
        DebugLogger.LogMessage("Inside Enable character controller");
        ShowRarity();
    }

    /// <summary>
    /// A car model for the carousel: on the carousel's layer, made under a sleeping parent so that
    /// none of the car's driving parts wake (a shown car must never ride the board's track or pay a
    /// lap), and grey when the player owns no copy to place.
    /// </summary>
    protected override SceneObject CreateItem(SceneObject template)
    {
        DebugLogger.LogMessage("Inside Enable character controller Cars : ");
        if (!staging.IsAlive())
        {
            staging = World.CreateObject(Name + " Staging");
            staging.SetActive(false);
        }

        var car = World.Instantiate(template, centerPoint, Platform.Mathematics.Euler.FromEuler(originalRotation), staging.Transform);
        SetLayerRecursively(car, CarouselLayer);
        ShowOnly(car);
        car.Name = template.Name;
        car.Transform.LocalScale = originalScale;
        car.Transform.SetParent(Transform, true);
        car.Transform.LocalScale = new Vector3(5f, 5f, 5f);
        if (!World.Prefs.HasKey(template.Name + PlayerPrefNames.CarOwnedCounter) && DisableCar is not null)
        {
            ChangeMaterial(DisableCar, car);
        }

        return car;
    }

    /// <summary>Switches off everything on the model but its looks and its rarity record.</summary>
    private void ShowOnly(SceneObject car)
    {
        car.GetComponentsInChildren(componentScratch, includeInactive: true);
        foreach (var c in componentScratch)
        {
            if (c is not Platform.Transform and not MeshRenderer and not CarRarity)
            {
                c.Enabled = false;
            }
        }

        componentScratch.Clear();
    }

    protected override void OnDisable()
    {
        listCharacter = null;
        centerPoint = new Vector3(0f, 0f, 100f);
        rotateRoutine = null;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            World.Destroy(Transform.GetChild(i).SceneObject);
        }

        shownCar = null;
        shownRarity = null;
    }

    protected override void Update()
    {
        if (_garageTutorialController is null || _garageTutorialController.CheckCurrentTutorialPref())
        {
            CarouselInput();
        }

        if (totalCoins is not null && coinsManager is { } coins)
        {
            var text = coins.GetcurrentCoins();
            if (!string.Equals(totalCoins.text, text, StringComparison.Ordinal))
            {
                totalCoins.text = text;
            }
        }

        UpdateSelection();
        ShowRarity();
    }

    /// <summary>The select button, its caption and the copy count follow the stored count of the current car.</summary>
    private void UpdateSelection()
    {
        var car = currentCharacter;
        if (!car.IsAlive())
        {
            if (SelectButton is not null)
            {
                SelectButton.interactable = false;
            }

            return;
        }

        Follow(car);
        var prefs = World.Prefs;
        var caption = SelectButton is not null && SelectButton.Transform.ChildCount > 0 ? SelectButton.Transform.GetChild(0).GetComponent<Label>() : null;
        if (prefs.HasKey(ownedKey))
        {
            var owned = prefs.GetInt(ownedKey);
            if (SelectButton is not null)
            {
                SelectButton.interactable = owned > 0;
            }

            SetText(caption, SelectCaption);
            if (Amount is not null && (owned != shownAmount || ReferenceEquals(Amount.text, LockedAmount)))
            {
                shownAmount = owned;
                Amount.text = "x" + owned.ToString(CultureInfo.InvariantCulture);
            }
        }
        else
        {
            if (SelectButton is not null)
            {
                SelectButton.interactable = false;
            }

            SetText(caption, LockedCaption);
            SetText(Amount, LockedAmount);
        }

        SetText(CarName, car.Name);
    }

    /// <summary>Keys and parts of the car in the centre, worked out once per car rather than every frame.</summary>
    private void Follow(SceneObject car)
    {
        if (ReferenceEquals(car, shownCar))
        {
            return;
        }

        shownCar = car;
        ownedKey = car.Name + PlayerPrefNames.CarOwnedCounter;
        shownRarity = car.GetComponent<CarRarity>();
        shownAmount = int.MinValue;
    }

    private void ShowRarity()
    {
        var car = currentCharacter;
        if (!car.IsAlive())
        {
            return;
        }

        Follow(car);
        if (shownRarity is null)
        {
            return;
        }

        SetText(CarRarityName, shownRarity.myInfo?.Rarity ?? string.Empty);
        if (RarityIcon is not null)
        {
            RarityIcon.color = shownRarity.CarRarityColor;
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null && !string.Equals(label.text, text, StringComparison.Ordinal))
        {
            label.text = text;
        }
    }

    /// <summary>For a button: reloads the active scene.</summary>
    public void SelectCharacter()
    {
        World.Scenes.LoadScene(World.Scenes.ActiveScene.Name);
        DebugLogger.LogMessage("Replace Mesh here");
    }

    /// <summary>For a button; unlocking happens elsewhere.</summary>
    public void UnlockCharacter()
    {
    }

    /// <summary>Puts the object and all its descendants on <paramref name="newLayer"/>.</summary>
    public static void SetLayerRecursively(SceneObject obj, int newLayer)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Layer = newLayer;
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            SetLayerRecursively(t.GetChild(i).SceneObject, newLayer);
        }
    }

    /// <summary>Gives every renderer of the car's model (its first child and below) the material.</summary>
    public void ChangeMaterial(Material newMat, SceneObject character)
    {
        ArgumentNullException.ThrowIfNull(character);
        if (character.Transform.ChildCount == 0)
        {
            return;
        }

        character.Transform.GetChild(0).SceneObject.GetComponentsInChildren(rendererScratch, includeInactive: true);
        foreach (var renderer in rendererScratch)
        {
            renderer.Material = newMat;
        }

        rendererScratch.Clear();
    }
}
