using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Game.Building;

/// <summary>
/// A desktop tool that replays, one key at a time, how a snapping piece lines itself up with a
/// snap point: this object plays the piece and <see cref="follow"/> the piece's snap point, whose
/// pose inside the piece is the one recorded when this component was created. Keys 1 to 6 run
/// the steps one by one (the desktop keyboard's digit row), A runs all six in one frame; the
/// piece ends where the snap would put it, and the snap point gets its recorded pose back.
/// </summary>
public sealed class Follow : Component
{
    public Transform? follow;

    private Vector3 originalLocalPosition;
    private Quaternion originalLocalRotation = Quaternion.Identity;

    protected override void Awake()
    {
        if (follow.IsAlive())
        {
            originalLocalPosition = follow.LocalPosition;
            originalLocalRotation = follow.LocalRotation;
        }
    }

    protected override void Update()
    {
        if (!follow.IsAlive())
        {
            return;
        }

        var all = Input.GetKeyDown(Key.A);
        if (all || Input.GetKeyDown(Key.One))
        {
            MoveToFollow();
        }

        if (all || Input.GetKeyDown(Key.Two))
        {
            UnturnFollow();
        }

        if (all || Input.GetKeyDown(Key.Three))
        {
            Transform.Rotation = follow.Rotation;
        }

        if (all || Input.GetKeyDown(Key.Four))
        {
            StepBackFromFollow();
        }

        if (all || Input.GetKeyDown(Key.Five))
        {
            follow.LocalRotation = originalLocalRotation;
        }

        if (all || Input.GetKeyDown(Key.Six))
        {
            follow.LocalPosition = originalLocalPosition;
        }
    }

    private void MoveToFollow() => Transform.Position = follow!.Position;

    /// <summary>Takes the recorded local rotation off the snap point, about its own axes in the reverse of the Euler order.</summary>
    private void UnturnFollow()
    {
        var target = follow!;
        var angles = Euler.ToEuler(originalLocalRotation);
        var pivot = target.Position;
        target.RotateAround(pivot, target.Forward, -angles.Z);
        target.RotateAround(pivot, target.Right, -angles.X);
        target.RotateAround(pivot, target.Up, -angles.Y);
    }

    private void StepBackFromFollow()
    {
        var t = Transform;
        t.Position -= t.Right * originalLocalPosition.X;
        t.Position -= t.Up * originalLocalPosition.Y;
        t.Position -= t.Forward * originalLocalPosition.Z;
    }
}
