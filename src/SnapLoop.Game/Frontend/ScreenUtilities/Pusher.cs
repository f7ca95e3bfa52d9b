using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;

namespace SnapLoop.Game.Frontend.ScreenUtilities;

/// <summary>
/// The start piece's pusher arm, which holds the car while it shoves it. At the end of the push
/// the car goes back under the board root tagged "StartPoint" and the race is announced started.
/// A board car leaves the arm at its top speed: that is the push a player sees.
/// </summary>
public sealed class Pusher : GameSystem
{
    public void Push()
    {
        if (Transform.ChildCount > 0 && World.FindWithTag(GameManager.StartPointTag) is { } start)
        {
            var car = Transform.GetChild(0);
            car.SetParent(start.Transform, worldPositionStays: true);
            if (car.SceneObject.GetComponent<NewCarController>() is { } board)
            {
                board.currentSpeed = board.currentMaxSpeed;
            }
        }

        eventsManager?.OnStartRacingEvent?.Raise();
    }
}
