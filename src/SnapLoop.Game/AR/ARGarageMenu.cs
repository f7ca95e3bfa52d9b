using System.Globalization;
using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Curves;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.AR;

/// <summary>
/// The AR car shelf: shown where the board stands (the board hidden meanwhile), it holds the
/// player's owned cars eight at a time in the slots of its first child, with Next and Previous
/// paging through them. The cars on it are for looking and tapping only: they do not drive.
/// </summary>
public sealed class ARGarageMenu : Component
{
    public const int SlotCount = 8;
    public const string ARObjectTag = "ARObject";

    /// <summary>How a car sits in its slot; the slots are turned so that the car stands upright, facing the camera.</summary>
    public static readonly Vector3 CarEulerAngles = new(90f, -90f, 90f);

    /// <summary>Every car that can appear on the shelf.</summary>
    public List<SceneObject> Cars = new();

    public bool IsMainMenu;

    public SceneObject? CurrentCar;

    /// <summary>The board, hidden while the shelf stands in its place.</summary>
    public SceneObject? StartPoint;

    public SceneObject? PlaneManager;

    public List<SceneObject> UnlockedCar = new();

    public int NumberOfPages;

    public int CurrentPage = 1;

    /// <summary>The index of the first car of the page shown.</summary>
    public int NumberOfCarsPerPage;

    public SceneObject? NextButton;

    public SceneObject? PreviousButton;

    protected override void OnEnable()
    {
        UnlockedCar = new List<SceneObject>();
        foreach (var plane in World.FindObjectsWithTag(Platform.AR.ARPlane.PlaneTag))
        {
            plane.SetActive(false);
        }

        StartPoint = World.FindWithTag(GameManager.StartPointTag) ?? World.FindWithTag(ARObjectTag);
        if (StartPoint.IsAlive())
        {
            // Standing in the board's place and turned as it is, the shelf faces the player who set the board down.
            Transform.LocalPosition = StartPoint.Transform.LocalPosition;
            Transform.LocalRotation = StartPoint.Transform.LocalRotation;
            StartPoint.SetActive(false);
        }

        var prefs = World.Prefs;
        foreach (var car in Cars)
        {
            if (car.IsAlive() && prefs.GetInt(car.Name) > 0)
            {
                UnlockedCar.Add(car);
            }
        }

        NumberOfPages = (int)MathF.Ceiling(UnlockedCar.Count * 0.125f);
        DebugLogger.LogMessage(NumberOfPages.ToString(CultureInfo.InvariantCulture));

        // The shelf always opens on its first page, however it was left.
        CurrentPage = 1;
        NumberOfCarsPerPage = 0;
        SetInteractable(NextButton, NumberOfPages > 1);
        SetInteractable(PreviousButton, false);
        Fill();
    }

    protected override void OnDisable()
    {
        IsMainMenu = false;
        Empty();
    }

    public void NextButtonClick()
    {
        if (CurrentPage >= NumberOfPages)
        {
            return;
        }

        CurrentPage++;
        if (CurrentPage == NumberOfPages)
        {
            SetInteractable(NextButton, false);
        }

        SetInteractable(PreviousButton, true);
        NumberOfCarsPerPage += SlotCount;
        Refill();
    }

    public void PreviousButtonClick()
    {
        if (CurrentPage <= 1)
        {
            return;
        }

        if (CurrentPage == 2)
        {
            SetInteractable(PreviousButton, false);
        }

        CurrentPage--;
        SetInteractable(NextButton, true);
        NumberOfCarsPerPage -= SlotCount;
        Refill();
    }

    /// <summary>The slot's car, if it holds one.</summary>
    public SceneObject? CarInSlot(int slot)
    {
        var slots = Slots();
        if (slots is null || slot >= slots.ChildCount)
        {
            return null;
        }

        var t = slots.GetChild(slot);
        return t.ChildCount > 0 ? t.GetChild(0).SceneObject : null;
    }

    private void Refill()
    {
        Empty();
        Fill();
    }

    private void Fill()
    {
        var slots = Slots();
        if (slots is null)
        {
            return;
        }

        for (var i = 0; i < SlotCount && i < slots.ChildCount; i++)
        {
            var index = NumberOfCarsPerPage + i;
            if (index >= UnlockedCar.Count)
            {
                continue;
            }

            var template = UnlockedCar[index];
            var car = World.Instantiate(template, slots.GetChild(i));
            car.Name = template.Name;
            car.Transform.LocalPosition = Vector3.Zero;
            car.Transform.LocalRotation = Euler.FromEuler(CarEulerAngles);
            Still(car);
            CurrentCar = car;
        }
    }

    private void Empty()
    {
        var slots = Slots();
        if (slots is null)
        {
            return;
        }

        for (var i = 0; i < slots.ChildCount; i++)
        {
            var slot = slots.GetChild(i);
            if (slot.ChildCount > 0)
            {
                var car = slot.GetChild(0).SceneObject;

                // Out of the slot at once, so a page filled in the same frame finds it empty.
                car.Transform.SetParent(null, worldPositionStays: false);
                car.SetActive(false);
                World.Destroy(car);
            }
        }
    }

    private Transform? Slots() => Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    /// <summary>A shelf car only stands there: no driving, no following the track; a box lets a tap find it.</summary>
    private static void Still(SceneObject car)
    {
        if (car.GetComponent<NewCarController>() is { } controller)
        {
            controller.Enabled = false;
        }

        if (car.GetComponent<SplineFollower>() is { } follower)
        {
            follower.Enabled = false;
        }

        if (car.GetComponent<Collider>() is null && car.GetComponentInChildren<MeshRenderer>() is { Mesh: { } mesh } renderer)
        {
            var box = car.AddComponent<BoxCollider>();
            var bounds = mesh.Bounds;
            box.center = renderer.Transform.LocalPosition + bounds.Center;
            box.size = bounds.Size;
        }
    }

    private static void SetInteractable(SceneObject? buttonObject, bool on)
    {
        if (buttonObject?.GetComponent<Button>() is { } button)
        {
            button.interactable = on;
        }
    }
}
