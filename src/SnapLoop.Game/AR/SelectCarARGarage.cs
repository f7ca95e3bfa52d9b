using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Curves;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.AR;

/// <summary>
/// Picks a car off the AR shelf: a tap that ends on a car ("Player") puts a new copy of it on the
/// board at the car spawn point and announces the car chosen; a tap on anything else on the
/// shelf only names it. The car is raced on this board but is not one of the island's stored cars.
/// </summary>
public sealed class SelectCarARGarage : GameSystem
{
    public Camera? ARCamera;

    public Vector2 TouchPosition;

    public Label? ObjectName;

    /// <summary>The shelf whose taps this watches; taps count only while it is shown.</summary>
    public ARGarageMenu? Shelf;

    private bool armed;

    /// <summary>The car put on the board by the last tap.</summary>
    public NewCarController? PlacedCar { get; private set; }

    protected override void Update()
    {
        if (Input.TouchCount == 0)
        {
            return;
        }

        var touch = Input.GetTouch(0);
        TouchPosition = touch.Position;
        var shown = Shelf is not null && Shelf.SceneObject.ActiveInHierarchy;

        // Only a tap begun on the shown shelf, not on a control, picks from it: the tap that put the
        // board down (which opens the shelf for a saved track) and a press on Next are not ones.
        if (touch.Phase == TouchPhase.Began)
        {
            armed = shown && !Input.IsPointerOverUI;
        }

        if (touch.Phase != TouchPhase.Ended || ARCamera is null || !shown || !armed)
        {
            return;
        }

        armed = false;

        if (!World.Physics.Raycast(ARCamera.ScreenPointToRay(TouchPosition), out var hit))
        {
            return;
        }

        var picked = hit.Collider.SceneObject;
        DebugLogger.LogMessage(picked.Name);
        if (ObjectName is not null)
        {
            ObjectName.text = picked.Name;
        }

        if (picked.CompareTag(CarTemplates.PlayerTag))
        {
            PlaceCar(picked.Name);
        }
    }

    private void PlaceCar(string carName)
    {
        DebugLogger.LogMessage("Inside");
        var gm = gameManager;
        var shelf = Shelf!;
        var board = shelf.StartPoint;
        SceneObject? template = null;
        foreach (var car in gm?.Cars ?? [])
        {
            if (car.Name == carName)
            {
                template = car;
                break;
            }
        }

        if (gm is null || template is null || !board.IsAlive())
        {
            return;
        }

        // The board is shown before the car goes on it, so the car wakes on the board's track.
        board.SetActive(true);
        var spawn = gm.PlaceCarSpawnPoint();
        var copy = World.Instantiate(template, board.Transform);
        copy.Name = carName;
        if (spawn.IsAlive())
        {
            copy.Transform.LocalPosition = spawn.Transform.LocalPosition;
            copy.Transform.LocalRotation = spawn.Transform.LocalRotation;
        }

        var controller = copy.GetComponent<NewCarController>() ?? copy.AddComponent<NewCarController>();
        controller.SetCarSpeed();
        if (copy.GetComponent<SplineFollower>() is { } follower && gm.trackSpline is { PointCount: > 0 } spline)
        {
            var d = spline.FindNearestDistance(copy.Transform.Position);
            follower.distance = d > spline.Length - 0.01f ? 0f : d;
        }

        PlacedCar = controller;
        shelf.SceneObject.SetActive(false);
        eventsManager?.OnSelectedCarEvent?.Raise();
        board.SetActive(true);
    }
}
