using System.Numerics;
using SnapLoop.Game.Frontend.ScreenUtilities;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Track;

/// <summary>
/// The start piece's push: while its bool "push" is set the arm slides forward by
/// <see cref="stroke"/> and back over <see cref="seconds"/>; at the end the push is over, the
/// bool clears and the <see cref="pusher"/> lets the car go.
/// </summary>
public sealed class PushAnimation : Component
{
    public const string PushParameter = "push";

    public Transform? arm;
    public Pusher? pusher;
    public float stroke = 0.9f;
    public float seconds = 0.5f;

    private bool push;
    private float elapsed;
    private Vector3 rest;

    public bool IsPushing => push;

    public void SetBool(string name, bool value)
    {
        if (name != PushParameter || value == push)
        {
            return;
        }

        push = value;
        elapsed = 0f;
        if (arm is not null)
        {
            if (value)
            {
                rest = arm.LocalPosition;
            }
            else
            {
                arm.LocalPosition = rest;
            }
        }
    }

    public bool GetBool(string name) => name == PushParameter && push;

    protected override void Update()
    {
        if (!push)
        {
            return;
        }

        elapsed += Time.DeltaTime;
        var t = Math.Clamp(elapsed / Math.Max(0.01f, seconds), 0f, 1f);
        if (arm is not null)
        {
            arm.LocalPosition = rest + new Vector3(0f, 0f, stroke * MathF.Sin(MathF.PI * t));
        }

        if (t >= 1f)
        {
            SetBool(PushParameter, false);
            pusher?.Push();
        }
    }
}
