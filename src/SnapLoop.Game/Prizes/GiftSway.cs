using System.Numerics;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Prizes;

/// <summary>
/// Sways a shown gift from side to side about the vertical axis, so it looks alive while its face
/// stays turned to the player (a flat piece turning all the way round would show its edge half the time).
/// </summary>
public sealed class GiftSway : Component
{
    public float degrees = 28f;
    public float cyclesPerSecond = 0.35f;

    private Quaternion rest;
    private bool rested;
    private float age;

    protected override void OnEnable()
    {
        if (!rested)
        {
            rest = Transform.LocalRotation;
            rested = true;
        }

        age = 0f;
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        var yaw = degrees * MathF.Sin(age * cyclesPerSecond * MathF.PI * 2f) * MathF.PI / 180f;
        Transform.LocalRotation = rest * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }
}
