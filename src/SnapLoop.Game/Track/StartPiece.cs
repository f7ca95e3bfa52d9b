using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend.ScreenUtilities;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Track;

/// <summary>
/// The first piece of every track, placed with the board. It carries a <see cref="TrackPiece"/>
/// as well, whose snap points give the first open-end markers. While its push button is shown, a
/// tap on the piece presses the button: the car goes onto the pusher arm, the arm shoves it, and
/// the chosen-car event is raised; the arm's <see cref="Pusher"/> lets the car go at the end.
/// </summary>
public sealed class StartPiece : GameSystem
{
    /// <summary>Height of a pressed part of the button.</summary>
    public const float PressedHeight = -0.65f;

    /// <summary>The pusher's animation (bool parameter "push"); set in the scene.</summary>
    public SceneObject? pushingAnimator;

    /// <summary>The push button with its parts and label; set in the scene.</summary>
    public SceneObject? button;

    /// <summary>The button's text label where it is drawn over the screen rather than among the button's parts.</summary>
    public Label? buttonLabel;

    /// <summary>Presses the button: the car goes on the arm, the arm pushes, the label goes out, the parts go down, and the chosen-car event is raised.</summary>
    public void PushEffect()
    {
        var pusher = GetComponentInChildren<Pusher>(includeInactive: true);
        if (pusher is not null && FirstCar() is { } car)
        {
            car.SetParent(pusher.Transform, worldPositionStays: true);
        }

        pushingAnimator?.GetComponent<PushAnimation>()?.SetBool(PushAnimation.PushParameter, true);
        if (buttonLabel.IsAlive())
        {
            buttonLabel.Enabled = false;
        }

        if (button.IsAlive())
        {
            var t = button.Transform;
            for (var i = 0; i < t.ChildCount; i++)
            {
                var part = t.GetChild(i);
                var label = part.SceneObject.GetComponentInChildren<Label>(includeInactive: true);
                var bob = part.SceneObject.GetComponent<PushButtonBob>();
                if (bob is not null)
                {
                    bob.Enabled = false;
                }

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

    /// <summary>Puts the button back up, its label lit and its idle bob going, for the next push.</summary>
    public void ResetButton()
    {
        if (buttonLabel.IsAlive())
        {
            buttonLabel.Enabled = true;
        }

        if (!button.IsAlive())
        {
            return;
        }

        var t = button.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var part = t.GetChild(i);
            if (part.SceneObject.GetComponent<PushButtonBob>() is { } bob)
            {
                bob.Enabled = true;
            }

            if (part.SceneObject.GetComponentInChildren<Label>(includeInactive: true) is { } label)
            {
                label.Enabled = true;
            }
            else if (part.ChildCount > 0)
            {
                var top = part.GetChild(0);
                top.LocalPosition = top.LocalPosition with { Y = 0f };
            }
        }
    }

    // The board's cars are the cars of this scene; the first one placed is the one pushed.
    private Transform? FirstCar()
    {
        if (gameManager is { } gm)
        {
            foreach (var car in gm.CarsController)
            {
                if (car.IsAlive())
                {
                    return car.Transform;
                }
            }
        }

        return null;
    }

    protected override void Update()
    {
        if (!button.IsAlive() || !button.ActiveInHierarchy || Input.TouchCount == 0)
        {
            return;
        }

        var touch = Input.GetTouch(0);

        // A tap on a control over the board belongs to the control.
        if (touch.Phase != TouchPhase.Began || Input.IsPointerOverUI)
        {
            return;
        }

        if (pushingAnimator?.GetComponent<PushAnimation>() is { IsPushing: true })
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
