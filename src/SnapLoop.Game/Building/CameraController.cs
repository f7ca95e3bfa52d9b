using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;

namespace SnapLoop.Game.Building;

/// <summary>A desktop tool: pans its object over the board with W, A, S and D and lowers or raises it with the wheel.</summary>
public sealed class CameraController : Component
{
    public float panSpeed = 20f;
    public float scrollSpeed;

    protected override void Update()
    {
        var step = panSpeed * Time.DeltaTime;
        var move = Vector3.Zero;
        if (Input.GetKey(Key.W))
        {
            move.Z += step;
        }

        if (Input.GetKey(Key.S))
        {
            move.Z -= step;
        }

        if (Input.GetKey(Key.D))
        {
            move.X += step;
        }

        if (Input.GetKey(Key.A))
        {
            move.X -= step;
        }

        move.Y -= Input.MouseWheel * Time.DeltaTime * scrollSpeed;
        if (move != Vector3.Zero)
        {
            Transform.Position += move;
        }
    }
}
