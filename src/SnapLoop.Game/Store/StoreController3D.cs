using System.Numerics;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Store;

/// <summary>
/// The car showroom: one car at a time on <see cref="CenterPoint"/>, turning about its own
/// vertical axis at <see cref="rotateSpeed"/> degrees a second; the arrows step through
/// <see cref="Cars"/> and stop at either end.
/// </summary>
public sealed class StoreController3D : Component
{
    public List<SceneObject> Cars = new();

    public SceneObject? CenterPoint;

    public float rotateSpeed = 30f;

    public int CurrentCarIndex;

    public SceneObject? CurrentCar;

    /// <summary>Raised after another car is shown, with its template's name.</summary>
    public event Action<string>? CarShown;

    public string CurrentCarName => CurrentCarIndex >= 0 && CurrentCarIndex < Cars.Count ? Cars[CurrentCarIndex].Name : string.Empty;

    public void NextCar()
    {
        if (CurrentCarIndex + 1 < Cars.Count)
        {
            CurrentCarIndex++;
            Show();
        }
    }

    public void PreviousCar()
    {
        if (CurrentCarIndex - 1 >= 0)
        {
            CurrentCarIndex--;
            Show();
        }
        else
        {
            CurrentCarIndex = 0;
        }
    }

    protected override void Start()
    {
        CurrentCarIndex = 0;
        Show();
    }

    protected override void Update()
    {
        if (CurrentCar.IsAlive())
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotateSpeed * World.Time.DeltaTime * MathF.PI / 180f);
            CurrentCar.Transform.LocalRotation = Quaternion.Normalize(turn * CurrentCar.Transform.LocalRotation);
        }
    }

    private void Show()
    {
        if (CurrentCar.IsAlive())
        {
            CurrentCar.Transform.SetParent(null, false);
            World.Destroy(CurrentCar);
        }

        CurrentCar = null;
        if (CurrentCarIndex >= Cars.Count || !CenterPoint.IsAlive())
        {
            return;
        }

        var template = Cars[CurrentCarIndex];
        CurrentCar = World.Instantiate(template, CenterPoint.Transform);
        CurrentCar.Name = template.Name;
        CurrentCar.Layer = CenterPoint.Layer;
        foreach (var part in CurrentCar.GetComponentsInChildren<Platform.Rendering.MeshRenderer>(includeInactive: true))
        {
            part.SceneObject.Layer = CenterPoint.Layer;
        }

        CurrentCar.Transform.LocalPosition = Vector3.Zero;
        CarShown?.Invoke(template.Name);
    }
}
