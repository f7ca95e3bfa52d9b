using System.Globalization;
using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Frontend.Tutorials;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Garage;

/// <summary>
/// The car selection carousel: every car marked available is shown as a model, and the labels
/// follow the car in the centre (name, rarity, copies owned, and what the select button does).
/// A car is shown in one of three looks (<see cref="CarOwnership"/>): owned, in full colour with
/// "Select"; no copy left, dimmed with "No copies"; locked, a grey silhouette in the
/// <see cref="DisableCar"/> material with a lock and "Locked". The select button answers every
/// press: an owned car is placed through <see cref="onSelect"/> (the car list places
/// <see cref="currentCharacter"/>), any other press shows in <see cref="notice"/> why nothing was
/// placed. Rebuilt from the templates on every activation and emptied on deactivation.
/// </summary>
public sealed class CharacterScroller : Carousel
{
    /// <summary>The render layer the carousel's models are drawn on, seen only by its camera.</summary>
    public const int CarouselLayer = 11;

    public const string SelectCaption = "Select";
    public const string NoCopiesCaption = "No copies";
    public const string LockedCaption = "Locked";
    public const string LockedAmount = "Not unlocked yet";

    /// <summary>What a press on a car that cannot be placed says, with the car's name.</summary>
    public const string NoCopiesMessage = "No copies of the {0} left to place";
    public const string LockedMessage = "The {0} is locked: it is not in your garage yet";

    /// <summary>The select button's colour in each look.</summary>
    public static readonly Color OwnedButtonColor = Frontend.Theme.Green;
    public static readonly Color NoCopiesButtonColor = Frontend.Theme.Rgb(0x8C, 0x9A, 0xB0);
    public static readonly Color LockedButtonColor = Frontend.Theme.Rgb(0x5E, 0x66, 0x74);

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

    /// <summary>Runs when Select is pressed on a car with a copy to place.</summary>
    public ResponseAction onSelect = new();

    /// <summary>Says why a press placed nothing.</summary>
    public CarSelectionNotice? notice;

    /// <summary>The lock drawn on the select button of a locked car.</summary>
    public SceneObject? LockIcon;

    private readonly List<Component> componentScratch = new();
    private readonly List<MeshRenderer> rendererScratch = new();
    private SceneObject? staging;

    private SceneObject? shownCar;
    private string ownedKey = string.Empty;
    private CarRarity? shownRarity;
    private int shownAmount = int.MinValue;
    private CarOwnership shownOwnership = (CarOwnership)(-1);
    private FollowedFigure shownCoins;
    private readonly Dictionary<(Mesh Mesh, CarOwnership Look), Mesh> lookMeshes = new();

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
        var ownership = OwnershipOf(World.Prefs, template.Name);
        if (ownership == CarOwnership.Locked && DisableCar is not null)
        {
            ChangeMaterial(DisableCar, car);
        }

        ApplyLook(car, ownership);
        return car;
    }

    /// <summary>The look a car is shown in, from its stored copy counter.</summary>
    public static CarOwnership OwnershipOf(Platform.Storage.PrefStore prefs, string carName)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        var key = carName + PlayerPrefNames.CarOwnedCounter;
        return !prefs.HasKey(key) ? CarOwnership.Locked : prefs.GetInt(key) > 0 ? CarOwnership.Owned : CarOwnership.NoCopies;
    }

    /// <summary>
    /// Recolours the model for its look: the cars carry their paint in their vertices, so a grey
    /// material alone would leave them in colour. A locked car turns into a pale grey silhouette
    /// that keeps only its shading; a car with no copy left keeps a washed-out hint of its paint.
    /// </summary>
    private void ApplyLook(SceneObject car, CarOwnership look)
    {
        if (look == CarOwnership.Owned || car.Transform.ChildCount == 0)
        {
            return;
        }

        car.Transform.GetChild(0).SceneObject.GetComponentsInChildren(rendererScratch, includeInactive: true);
        foreach (var renderer in rendererScratch)
        {
            if (renderer.Mesh is not { } mesh)
            {
                continue;
            }

            if (mesh.Colors.Length > 0)
            {
                renderer.Mesh = LookMesh(mesh, look);
            }
            else if (look == CarOwnership.NoCopies && renderer.Material is { } material)
            {
                var dimmed = material.Clone();
                dimmed.Color = Dim(material.Color);
                renderer.Material = dimmed;
            }
        }

        rendererScratch.Clear();
    }

    private Mesh LookMesh(Mesh mesh, CarOwnership look)
    {
        if (lookMeshes.TryGetValue((mesh, look), out var made))
        {
            return made;
        }

        var colors = new Color32[mesh.Colors.Length];
        for (var i = 0; i < colors.Length; i++)
        {
            var c = mesh.Colors[i].ToColor();
            colors[i] = (look == CarOwnership.Locked ? Silhouette(c) : Dim(c)).ToColor32();
        }

        made = new Mesh(mesh.Name + " " + look)
        {
            Vertices = mesh.Vertices,
            Normals = mesh.Normals,
            Colors = colors,
            Uv = mesh.Uv,
            Triangles = mesh.Triangles,
        };
        lookMeshes[(mesh, look)] = made;
        return made;
    }

    private static float Luminance(Color c) => (0.3f * c.R) + (0.59f * c.G) + (0.11f * c.B);

    private static Color Silhouette(Color c)
    {
        var g = 0.8f + (0.2f * Luminance(c));
        return new Color(g, g, g, c.A);
    }

    private static Color Dim(Color c)
    {
        var l = Luminance(c);
        const float wash = 0.65f;
        return new Color(((c.R + ((l - c.R) * wash)) * 0.8f) + 0.12f, ((c.G + ((l - c.G) * wash)) * 0.8f) + 0.12f, ((c.B + ((l - c.B) * wash)) * 0.8f) + 0.12f, c.A);
    }

    /// <summary>Switches off everything on the model but its looks and its rarity record.</summary>
    private void ShowOnly(SceneObject car)
    {
        car.GetComponentsInChildren(componentScratch, includeInactive: true);
        foreach (var c in componentScratch)
        {
            if (c is not Platform.Core.Transform and not MeshRenderer and not CarRarity)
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
        shownOwnership = (CarOwnership)(-1);
    }

    protected override void Update()
    {
        if (_garageTutorialController is null || _garageTutorialController.CheckCurrentTutorialPref())
        {
            CarouselInput();
        }

        if (totalCoins is not null && coinsManager is { } coins)
        {
            shownCoins.Show(totalCoins, coins.GetCoinsInHand());
        }

        UpdateSelection();
        ShowRarity();
    }

    /// <summary>The select button's look, its caption and the copy count follow the stored count of the current car.</summary>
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
        var ownership = !prefs.HasKey(ownedKey) ? CarOwnership.Locked : prefs.GetInt(ownedKey) > 0 ? CarOwnership.Owned : CarOwnership.NoCopies;
        if (ownership != shownOwnership)
        {
            shownOwnership = ownership;
            ShowOwnership(ownership);
        }

        if (ownership != CarOwnership.Locked)
        {
            var owned = prefs.GetInt(ownedKey);
            if (Amount is not null && owned != shownAmount)
            {
                shownAmount = owned;
                Amount.text = "x" + owned.ToString(CultureInfo.InvariantCulture);
            }
        }

        SetText(CarName, car.Name);
    }

    /// <summary>The button, caption, lock and count line of a look; pressing stays possible in every look, so every press is answered.</summary>
    private void ShowOwnership(CarOwnership ownership)
    {
        var caption = SelectButton is not null && SelectButton.Transform.ChildCount > 0 ? SelectButton.Transform.GetChild(0).GetComponent<Label>() : null;
        if (SelectButton is not null)
        {
            SelectButton.interactable = true;
            if (SelectButton.GetComponent<Image>() is { } face)
            {
                face.color = ownership switch
                {
                    CarOwnership.Owned => OwnedButtonColor,
                    CarOwnership.NoCopies => NoCopiesButtonColor,
                    _ => LockedButtonColor,
                };
            }
        }

        SetText(caption, ownership switch
        {
            CarOwnership.Owned => SelectCaption,
            CarOwnership.NoCopies => NoCopiesCaption,
            _ => LockedCaption,
        });
        LockIcon?.SetActive(ownership == CarOwnership.Locked);
        if (ownership == CarOwnership.Locked)
        {
            SetText(Amount, LockedAmount);
        }

        shownAmount = int.MinValue;
    }

    /// <summary>
    /// For the select button: places the car in the centre when a copy is left (or brings back the
    /// island's cars after a saved track loaded), otherwise says why not. A press with no car
    /// shown does nothing.
    /// </summary>
    public void SelectPressed()
    {
        var car = currentCharacter;
        if (!car.IsAlive())
        {
            return;
        }

        // Right after a saved track loads, Select brings the island's own cars back, whatever is shown.
        var restoring = Storage.SaveAndLoadTrack.isSaveTrackLoaded;
        switch (restoring ? CarOwnership.Owned : OwnershipOf(World.Prefs, car.Name))
        {
            case CarOwnership.Owned:
                notice?.Hide();
                onSelect.Invoke();
                break;
            case CarOwnership.NoCopies:
                notice?.Show(string.Format(CultureInfo.InvariantCulture, NoCopiesMessage, car.Name));
                break;
            default:
                notice?.Show(string.Format(CultureInfo.InvariantCulture, LockedMessage, car.Name));
                break;
        }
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
        shownOwnership = (CarOwnership)(-1);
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
