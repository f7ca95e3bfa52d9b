using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Track;

/// <summary>
/// The first piece of every track, placed with the board. It carries a <see cref="TrackPiece"/>
/// as well, whose snap points give the first open-end markers. While its push button is shown, a
/// tap on the piece presses the button and announces that a car was chosen.
/// </summary>
public sealed class StartPiece : GameSystem
{
    /// <summary>Height of a pressed part of the button.</summary>
    public const float PressedHeight = -0.65f;

    /// <summary>The pusher's animation (bool parameter "push"); set in the scene.</summary>
    public SceneObject? pushingAnimator;

    /// <summary>The push button with its parts and label; set in the scene.</summary>
    public SceneObject? button;

    /// <summary>Presses the button: its label goes out, its parts go down, and the chosen-car event is raised.</summary>
    public void PushEffect()
    {
        if (button.IsAlive())
        {
            var t = button.Transform;
            for (var i = 0; i < t.ChildCount; i++)
            {
                var part = t.GetChild(i);
                var label = part.SceneObject.GetComponentInChildren<Label>(includeInactive: true);
                if (label is not null)
                {
                    label.Enabled = false;
                }
                else if (part.ChildCount > 0)
                {
                    var top = part.GetChild(0);
                    top.LocalPosition = top.LocalPosition with { Y = PressedHeight };
                }
            }
        }

        audioManager?.PlaySFX(audioManager.clickSFX);
        eventsManager?.OnSelectedCarEvent?.Raise();
    }

    protected override void Update()
    {
        if (!button.IsAlive() || !button.ActiveInHierarchy || Input.TouchCount == 0)
        {
            return;
        }

        var touch = Input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began)
        {
            return;
        }

        var camera = gameManager?.BoardCamera();
        if (camera is null)
        {
            return;
        }

        var ray = camera.ScreenPointToRay(touch.Position);
        if (World.Physics.Raycast(ray, out var hit) && hit.SceneObject.GetComponentInParent<StartPiece>(includeInactive: true) is not null)
        {
            PushEffect();
        }
    }
}
