using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend.Tutorials;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Board;

/// <summary>
/// Shows the race controls once the race has started: the driver button; and puts the drive
/// hint away once the first car has got going. The buttons down the right edge close ranks, so the ones
/// shown stand one under the other whatever a level has unlocked so far.
/// </summary>
public sealed class RaceControls : GameSystem
{
    public UIManager? ui;
    public SceneObject? driversButton;
    public SceneObject? driveHint;

    /// <summary>The right-edge buttons, top first.</summary>
    public RectTransform[] sideButtons = [];

    private bool shown;
    private bool hintDone;
    private int shownMask = -1;

    protected override void Update()
    {
        StackSideButtons();
        if (ui is null || !ui.StartedRacing)
        {
            return;
        }

        if (!shown)
        {
            shown = true;
            driversButton?.SetActive(true);
        }

        // The drive hint (shown when the first car of the install is placed) has done its work
        // once the player drives that car by holding on the track: it goes, as read. A push
        // from the start also gets the car going, but teaches nothing about holding.
        if (!hintDone && driveHint is { ActiveSelf: true } && Input.GetMouseButton(0) && gameManager is { } gm && gm.CarsController.Count > 0
            && gm.CarsController[0].currentSpeed > 0.5f && TrackPress.For(World).HeldOnTrack())
        {
            hintDone = true;
            if (driveHint.GetComponent<TutorialController>() is { } hint)
            {
                hint.CreatePref();
            }
            else
            {
                driveHint.SetActive(false);
            }
        }
    }

    private void StackSideButtons()
    {
        var mask = 0;
        for (var i = 0; i < sideButtons.Length; i++)
        {
            if (sideButtons[i].SceneObject.ActiveSelf)
            {
                mask |= 1 << i;
            }
        }

        if (mask == shownMask)
        {
            return;
        }

        shownMask = mask;
        var slot = 0;
        for (var i = 0; i < sideButtons.Length; i++)
        {
            if ((mask & (1 << i)) != 0)
            {
                sideButtons[i].anchoredPosition = BoardRace.SlotPosition(slot++);
            }
        }
    }
}
