using System.Numerics;
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend.Tutorials;
using SnapLoop.Game.Tests.Cars;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Frontend;

/// <summary>
/// The race half of the board: the drive hint of the first car placed, the hints the level-ups
/// show beside the buttons they unlock, the pause behind the board's dialogues, and the start
/// piece's push button.
/// </summary>
[Collection(BoardCollection.Name)]
public sealed class RaceHintTests
{
    private static RectF Screen(World world) => new(0, 0, world.Screen.Width, world.Screen.Height);

    private static BoardRace.Controls Controls(CarTrack t) => t.World.FindObjectOfType<BoardRaceView>()!.Controls!;

    /// <summary>Chooses the first car in the selection and confirms the race, with the pointer.</summary>
    private static void StartRace(CarTrack t)
    {
        var view = Controls(t);
        t.Click(view.Selection.SelectButton);
        Assert.True(t.Host.StepUntil(() => view.ConfirmRace.ActiveInHierarchy, 10), "the race asks to be confirmed");
        t.Host.Step();
        t.Click(view.RaceButton);
        Assert.True(t.Host.StepUntil(() => view.UI.StartedRacing, 120), "the race starts");
    }

    [Fact]
    public void The_first_car_placed_shows_the_drive_hint_once_dead_for_2_s_and_read_when_dismissed()
    {
        using var t = new CarTrack();
        var drive = BoardHintTests.Hint(t.World, BoardRace.DriveHintName);
        var clock = drive.SceneObject.AddComponent<ShownClock>();
        Assert.False(drive.SceneObject.ActiveSelf);

        // The loop was built and closed with the building hints left unread: closing it put them away.
        Assert.False(t.Host.Prefs.HasKey(PlayerPrefNames.UndoDone));
        foreach (var name in new[] { BoardHints.CameraHintName, BoardHints.TrackPieceHintName, BoardHints.UndoHintName })
        {
            Assert.False(BoardHintTests.Hint(t.World, name).SceneObject.ActiveSelf, name + " is put away by the closed track");
        }

        StartRace(t);
        t.Host.Step();
        Assert.True(drive.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, t.Host.Prefs.GetInt(PlayerPrefNames.CarPlacedTutorialPlayed));
        BoardHintTests.Readable(drive, Screen(t.World));
        BoardHintTests.ClearOfControls(t.World);
        BoardHintTests.DismissAfterDeadTime(t.Host, drive, clock.At);

        // A second car on the board: no second drive hint.
        t.Host.Prefs.SetInt("Basic" + PlayerPrefNames.CarOwnedCounter, 1);
        t.Place("Basic");
        t.Host.Step(3);
        Assert.False(drive.SceneObject.ActiveSelf);
        Assert.Equal(1, clock.Shows);
    }

    [Fact]
    public void The_drive_hint_goes_as_read_once_the_player_drives_the_car()
    {
        using var t = new CarTrack();
        var drive = BoardHintTests.Hint(t.World, BoardRace.DriveHintName);
        StartRace(t);
        t.Settle();
        Assert.True(drive.SceneObject.ActiveSelf);
        t.Host.Input.Hold(t.TrackPoint(), 90);
        t.Host.PlayInput();
        Assert.False(drive.SceneObject.ActiveSelf);
        Assert.True(t.Host.Prefs.HasKey(BoardHints.DriveHintKey));
    }

    public static TheoryData<int, string, string, string> LevelUps => new()
    {
        // level before the level-up, button, the key stored when shown, the key stored when read
        { 2, BoardRace.RebuildButtonName, PlayerPrefNames.ReconstructionTutorialFinished, BoardHints.RebuildHintKey },
        { 5, "Upgrades", PlayerPrefNames.UpgradeTutorialFinished, BoardHints.UpgradeHintKey },
        { 9, BoardRace.AddCarButtonName, PlayerPrefNames.AddCarTutorialFinished, BoardHints.AddCarHintKey },
    };

    [Theory]
    [MemberData(nameof(LevelUps))]
    public void A_level_up_shows_the_hint_of_the_button_it_unlocks_beside_it_once_and_pressing_the_button_reads_it(int level, string buttonName, string shownKey, string readKey)
    {
        using var t = new CarTrack(build: false);
        var gm = t.Game;
        var button = t.World.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.Name == buttonName || (buttonName == "Upgrades" && ReferenceEquals(b.SceneObject, gm.UpgradeButtonObject)));
        var hint = button.GetComponentInChildren<TutorialController>(includeInactive: true)!;
        Assert.False(hint.SceneObject.ActiveInHierarchy);

        // Level-ups come from laps on a closed track, which has put the building's camera hint away.
        BoardHintTests.Hint(t.World, BoardHints.CameraHintName).SceneObject.SetActive(false);
        gm.PlayerLevel = level;
        t.Host.Prefs.SetInt(PlayerPrefNames.CurrentPlayerLevel, level);
        gm.UpdatingValuesForLevelUP(0);
        t.Host.Step(2);
        Assert.True(hint.SceneObject.ActiveInHierarchy, buttonName + " hint shows at level " + (level + 1));
        Assert.True(t.Host.Prefs.HasKey(shownKey));
        BoardHintTests.Readable(hint, Screen(t.World));
        BoardHintTests.PointsAt(hint, button.GetComponent<RectTransform>()!.ScreenRect);
        BoardHintTests.ClearOfControls(t.World);

        // Its own button is dead at first; the button it points at is not, and pressing it reads the hint.
        t.Click(hint.DismissButton()!);
        Assert.True(hint.SceneObject.ActiveSelf);
        var clicks = button.ClickCount;
        t.Click(button);
        Assert.True(button.ClickCount == clicks + 1, $"{button.Name} at {button.GetComponent<RectTransform>()!.ScreenRect} pressed, over it {UiSystem.For(t.World).HitTest(button.GetComponent<RectTransform>()!.ScreenRect.Center)?.Name}");
        Assert.False(hint.SceneObject.ActiveSelf);
        Assert.True(t.Host.Prefs.HasKey(readKey));

        // The next level-up does not show it again.
        gm.UpdatingValuesForLevelUP(0);
        t.Host.Step(2);
        Assert.False(hint.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_dialogue_stops_a_camera_drag_under_way_and_closing_it_lets_the_camera_drag_again()
    {
        using var t = new CarTrack(build: false);
        var host = t.Host;
        var camera = t.Game.mainCamera!.Transform;
        var dialogue = Controls(t).Rebuild.SceneObject;
        Assert.NotNull(dialogue.GetComponent<DialogueCheck>());
        host.Step(5);

        var from = new Vector2(640, 330);
        host.Input.Press(from);
        for (var i = 1; i <= 10; i++)
        {
            host.Input.MoveTo(from + new Vector2(i * 8, 0));
        }

        host.PlayInput(5);
        var moved = camera.Position;
        Assert.NotEqual(from.X, moved.X);

        dialogue.SetActive(true);
        Assert.True(GameManager.IsDialogue);
        host.Step(20);
        var held = camera.Position;
        for (var i = 11; i <= 20; i++)
        {
            host.Input.MoveTo(from + new Vector2(i * 8, 0));
        }

        host.PlayInput(20);
        Assert.Equal(held, camera.Position);

        dialogue.SetActive(false);
        Assert.False(GameManager.IsDialogue);
        host.Input.Release(from + new Vector2(160, 0));
        host.PlayInput(30);
        var before = camera.Position;
        host.Input.Drag(from, from + new Vector2(-120, 40), steps: 20);
        host.PlayInput(20);
        Assert.True(Vector3.Distance(before, camera.Position) > 0.1f, "the camera drags again");
    }

    [Fact]
    public void The_push_button_shows_while_the_car_stands_and_a_tap_on_it_pushes_the_car_off_the_start()
    {
        using var t = new CarTrack();
        var host = t.Host;
        var start = t.Game.StartPiece_!.GetComponent<StartPiece>()!;
        var watch = start.GetComponent<StartPushButton>()!;
        var push = start.pushingAnimator!.GetComponent<PushAnimation>()!;
        var starts = 0;
        var counter = t.World.CreateObject("Start Counter");
        counter.SetActive(false);
        var listener = counter.AddComponent<EventListener>();
        listener.Events = [t.Events.OnStartRacingEvent];
        listener.Response.AddListener(() => starts++);
        counter.SetActive(true);
        host.Step(2);
        Assert.False(watch.Shown, "no push before the race");

        // Placed by the board's own car list, which shows the drive hint.
        Assert.True(Controls(t).CarList.PlaceCar("Basic"));
        var car = t.Game.CarsController[^1];
        t.Settle();
        Assert.True(BoardHintTests.Hint(t.World, BoardRace.DriveHintName).SceneObject.ActiveSelf, "the drive hint is up");
        Assert.True(watch.Shown, "the race is on and the car stands");
        var pill = start.buttonLabel!.Transform.Parent!.SceneObject;
        Assert.True(pill.ActiveInHierarchy);
        Assert.Equal(StartPushButton.LabelText, start.buttonLabel.text);
        var startsBefore = starts;
        var distance = car.splineController!.distance;

        var cap = start.button!.Transform.GetChild(1).GetChild(0);
        var s = t.Game.mainCamera!.WorldToScreenPoint(cap.Position);
        host.Input.Press(new Vector2(s.X, s.Y));
        host.Step(2);
        Assert.True(push.IsPushing);
        Assert.Same(start.pushingAnimator.Transform, car.Transform.Parent);
        Assert.Equal(StartPiece.PressedHeight, cap.LocalPosition.Y);
        Assert.False(pill.ActiveSelf);

        // Held on the button, the press is a push, not a press on the road that drives the car.
        host.Step(15);
        Assert.True(car.currentSpeed < 0.1f, "the held button drove the car: " + car.currentSpeed);
        host.Input.Release(new Vector2(s.X, s.Y));

        host.WaitUntil("the push to end", () => !push.IsPushing, 120);
        Assert.Same(t.Game.startPoint!.Transform, car.Transform.Parent);
        Assert.Equal(startsBefore + 1, starts);
        host.Step(5);
        Assert.True(car.currentSpeed > 1f, "pushed off at speed: " + car.currentSpeed);
        Assert.False(watch.Shown);
        Assert.True(BoardHintTests.Hint(t.World, BoardRace.DriveHintName).SceneObject.ActiveSelf, "a push teaches nothing about holding: the drive hint stays");

        // It rolls on and stops out on the track: no push from there.
        host.WaitUntil("the car to stand again", () => car.currentSpeed < StartPushButton.StandingSpeed, 900);
        host.Step(2);
        Assert.True(car.splineController.distance - distance > 1f, "the push moved the car along the track");
        Assert.False(watch.Shown);

        // Back at the start (a car placed again, or one round and stopped there), the button is up again, reset.
        car.splineController.distance = 0f;
        host.WaitUntil("the button at the start", () => watch.Shown, 10);
        Assert.Equal(0f, cap.LocalPosition.Y, 1);
        Assert.True(start.buttonLabel.Enabled);
        Assert.True(pill.ActiveSelf);

        // A car with a driver needs no push.
        car.IsDriverAdded = true;
        host.Step(3);
        Assert.False(watch.Shown);
    }
}
