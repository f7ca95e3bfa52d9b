namespace SnapLoop.Game.Demos;

/// <summary>Turns its object about the vertical axis, for display pieces that should look alive.</summary>
public sealed class Spinner : Platform.Core.Component
{
    public float degreesPerSecond = 30f;

    protected override void Update() =>
        Transform.Rotate(new System.Numerics.Vector3(0f, degreesPerSecond * Time.DeltaTime, 0f));
}
