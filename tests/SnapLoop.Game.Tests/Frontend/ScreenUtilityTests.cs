/*
 * Exercises small components one at a time: each test builds a fresh GameHost world, attaches the
 * component under test, steps the host, and checks what the component did to its object. The step
 * matters, because most of these components act only when the world runs, so an assertion placed
 * before it would see the untouched state. Pusher and MyToggle are the exceptions, as they answer
 * at once to a direct call or a changed toggle. Tests share no world, only the helpers that
 * compare vectors, fold angles and build level panels.
 */
using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend.ScreenUtilities;
using SnapLoop.Game.Progression;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Frontend;

/// <summary>The small components laid on screens and scene objects, each on its own in a headless world.</summary>
[Collection(BoardCollection.Name)]
public sealed class ScreenUtilityTests
{
    /// <summary>
    /// Compares by distance, since anchors come from float divisions and need not match to the last
    /// bit.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_safe_area_panel_takes_the_safe_area_as_its_anchors_and_fits_again_the_frame_after_the_screen_turns()
    {
        using var host = new GameHost();
        var screen = host.World.Screen;
        screen.SetSize(1000, 500);
        // The insets run left, low Y, right, high Y. The low ones divided by the screen size give
        // anchorMin, and the high ones are taken from 1 for anchorMax: 50/1000 = 0.05, 1 - 30/1000
        // = 0.97 and 1 - 20/500 = 0.96.
        screen.SetSafeInsets(50, 0, 30, 20);
        var canvas = UiFactory.CreateCanvas(host.World, "Canvas");
        // The canvas leaves the safe area alone here, so the insets are applied by the panel only
        // and its anchors are fractions of the full screen.
        canvas.useSafeArea = false;
        var panel = UiFactory.CreateElement(canvas.Transform, "Panel");
        var fit = panel.SceneObject.AddComponent<SafeAreaPanel>();
        fit.canvas = canvas;
        host.Step();
        Near(new Vector2(0.05f, 0f), panel.anchorMin);
        Near(new Vector2(0.97f, 0.96f), panel.anchorMax);

        // Turned to portrait, with the notch now at the top.
        screen.SetSize(500, 1000);
        // The height is now 1000, so 40 gives an anchorMin.Y of 0.04 and 10 gives an anchorMax.Y
        // of 0.99. Fractions kept from the old size would fail.
        screen.SetSafeInsets(0, 40, 0, 10);
        host.Step();
        Near(new Vector2(0f, 0.04f), panel.anchorMin);
        Near(new Vector2(1f, 0.99f), panel.anchorMax);

        // A changed safe area alone is fitted too.
        screen.SetSafeInsets(0, 0, 0, 0);
        host.Step();
        Near(Vector2.Zero, panel.anchorMin);
        Near(Vector2.One, panel.anchorMax);
    }

    [Fact]
    public void A_safe_area_panel_without_a_rect_transform_does_nothing()
    {
        using var host = new GameHost();
        host.World.Screen.SetSafeInsets(50, 0, 0, 0);
        var fit = host.World.CreateObject("Plain").AddComponent<SafeAreaPanel>();
        host.Step();
        // The insets change between the two steps so that both the first fit and the refit run on
        // an object with nothing to fit. The test passes if neither throws and no RectTransform
        // has been added.
        host.World.Screen.SetSafeInsets(0, 0, 0, 0);
        host.Step();
        Assert.Null(fit.GetComponent<RectTransform>());
    }

    /// <summary>
    /// The track is 240 long and the least handle length is 24, so the handle never takes less than
    /// 24/240 = 0.1 of it. A content share of 0.9 is above that and stands, while 0.01 is raised to
    /// 0.1.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.9f)]
    [InlineData(0.01f, 0.1f)]
    public void A_fixed_scroll_bar_handle_keeps_its_least_size_whatever_the_content(float contentShare, float unfixed)
    {
        using var host = new GameHost();
        var canvas = UiFactory.CreateCanvas(host.World, "Canvas");
        var bar = UiFactory.CreateElement(canvas.Transform, "Bar", new Vector2(20, 240));
        var handle = UiFactory.CreateElement(bar.Transform, "Handle");
        var scrollbar = bar.SceneObject.AddComponent<Scrollbar>();
        scrollbar.handleRect = handle;
        scrollbar.minHandleLength = 24f;
        scrollbar.size = contentShare;
        host.Step();
        Assert.Equal(unfixed, scrollbar.HandleFraction, 3);

        bar.SceneObject.AddComponent<FixScrollBarHandleSize>();
        host.Step();
        // The component holds size at 0, which leaves minHandleLength alone to decide the handle:
        // 0.1 of 240 is 24 for both rows, even the one that stood at 0.9.
        Assert.Equal(0f, scrollbar.size);
        Assert.Equal(0.1f, scrollbar.HandleFraction, 3);
        Assert.Equal(24f, handle.Rect.Height, 2);
    }

    [Fact]
    public void A_delayed_button_cannot_be_pressed_until_its_seconds_have_passed()
    {
        using var host = new GameHost();
        var canvas = UiFactory.CreateCanvas(host.World, "Canvas");
        var button = UiFactory.CreateButton(canvas.Transform, "Later", "Later", Color.White, new Vector2(200, 80));
        var delayed = button.SceneObject.AddComponent<ActivateButtonAfterSeconds>();
        delayed.seconds = 1.5f;
        host.Step();
        // Taken after the first step, when the button has already been put to sleep, so the
        // measured wait may differ from 1.5 seconds by a frame or so. The range below allows 1.48
        // to 1.54.
        var shown = host.World.Time.Time;
        Assert.False(button.interactable);
        // A click on the sleeping button must be lost, not saved up: the count is 0 here and
        // exactly 1 after the later click.
        host.Click(button);
        Assert.Equal(0, button.ClickCount);
        host.WaitUntil("the button to wake", () => button.interactable, 200);
        Assert.InRange(host.World.Time.Time - shown, 1.5f - 0.02f, 1.5f + 0.04f);
        host.Click(button);
        Assert.Equal(1, button.ClickCount);
    }

    /// <summary>
    /// The last two rows cast numbers that match no figure, one above the named values and one
    /// below, and expect a fixed text instead of an exception.
    /// </summary>
    public static TheoryData<UITextUpdater.UITextType, string> Labels => new()
    {
        { UITextUpdater.UITextType.Coins, "1234" },
        { UITextUpdater.UITextType.PlayerLevel, "Level 7" },
        { UITextUpdater.UITextType.CoinEarningPerLevel, "450" },
        { (UITextUpdater.UITextType)3, "Type not set" },
        { (UITextUpdater.UITextType)(-1), "Type not set" },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void A_figure_label_shows_its_figure_and_follows_it(UITextUpdater.UITextType type, string expected)
    {
        using var host = new GameHost();
        // Stored before the CoinsManager exists, so the amount is there whenever the manager first
        // reads it.
        host.Prefs.SetInt(PlayerPrefNames.OwnedCoins, 1234);
        host.World.CreateObject("CoinsManager").AddComponent<SnapLoop.Game.Economy.CoinsManager>();
        var gm = host.World.CreateObject("GameManager").AddComponent<GameManager>();
        gm.PlayerLevel = 7;
        gm.CoinEarnedForLevelUpgrade = 450;
        var label = UiFactory.CreateLabel(UiFactory.CreateCanvas(host.World, "Canvas").Transform, "Figure", "?", 20);
        var updater = label.SceneObject.AddComponent<UITextUpdater>();
        updater.textUI = label;
        updater.myType = type;
        host.Step();
        Assert.Equal(expected, label.text);

        // Someone else writes the label: the figure comes back; a new level is followed.
        label.text = "stale";
        // The level is raised in every row, but only the PlayerLevel row expects new text. The
        // other rows must return from "stale" to their own unchanged figure.
        gm.PlayerLevel = 8;
        host.Step();
        Assert.Equal(type == UITextUpdater.UITextType.PlayerLevel ? "Level 8" : expected, label.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_face_camera_object_turns_to_the_camera_about_its_upright_and_tilts_only_when_free(bool freezeX)
    {
        using var host = new GameHost();
        var cam = host.World.CreateObject("Main Camera");
        // FaceCamera is handed no camera, so the tag is what marks this one as the camera to face.
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(10, 10, 0);
        var sign = host.World.CreateObject("Sign");
        var face = sign.AddComponent<FaceCamera>();
        face.FreezeRotationX = freezeX;
        host.Step();

        var angles = sign.Transform.LocalEulerAngles;
        Assert.Equal(0f, angles.Z, 3);
        // The sign stands at the origin and the camera at (10, 10, 0), so facing it means a yaw of
        // 90 degrees towards +X. Being as high as it is far, it also asks for a pitch of -45
        // (upwards) when X is free.
        Assert.Equal(90f, Wrap(angles.Y), 1);
        if (freezeX)
        {
            Assert.Equal(0f, angles.X, 3);
        }
        else
        {
            Assert.Equal(-45f, Wrap(angles.X), 1);
        }

        // Moving round the sign, the camera is followed.
        cam.Transform.Position = new Vector3(0, 0, -10);
        host.Step();
        // A half turn may come out as 180 or -180, which are the same heading, so only its size is
        // compared.
        Assert.Equal(180f, Math.Abs(Wrap(sign.Transform.LocalEulerAngles.Y)), 1);
    }

    /// <summary>
    /// Folds an angle into -180 to 180 so that equal headings compare equal: 315 becomes -45 and
    /// -190 becomes 170. The remainder keeps the sign of its input in C#, hence a branch for each
    /// side. Exactly 180 and -180 are both left as they are.
    /// </summary>
    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    [Fact]
    public void A_look_cam_object_faces_the_ar_camera_on_each_physics_step()
    {
        using var host = new GameHost();
        var arCamera = host.World.CreateObject("AR Camera");
        arCamera.Transform.Position = new Vector3(0, 5, 5);
        var board = host.World.CreateObject("Board");
        board.AddComponent<LookCam>().ARCamera = arCamera;
        host.Step(2);
        // The board is at the origin, so the camera's position is also the direction to it. A dot
        // product above 0.999 allows an error of about 2.5 degrees.
        var toward = Vector3.Normalize(arCamera.Transform.Position);
        Assert.True(Vector3.Dot(board.Transform.Forward, toward) > 0.999f, $"forward {board.Transform.Forward}");
    }

    /// <summary>
    /// Builds a panel the gaze can hit: the unit box collider gives the look something to strike,
    /// and LevelInfoPanel marks the object as a level and not a mere obstacle.
    /// </summary>
    private static LevelInfoPanel LevelPanel(World world, string name, Vector3 at)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = at;
        obj.AddComponent<BoxCollider>().size = Vector3.One;
        return obj.AddComponent<LevelInfoPanel>();
    }

    [Fact]
    public void The_gaze_opens_the_panel_ahead_closes_the_others_and_keeps_them_when_it_looks_at_nothing()
    {
        using var host = new GameHost();
        var world = host.World;
        var left = LevelPanel(world, "Level 1", new Vector3(-5, 0, 10));
        var right = LevelPanel(world, "Level 2", new Vector3(5, 0, 10));
        // Hidden before the Gaze is added, so the count of 2 below can only be reached if inactive
        // panels are gathered as well.
        right.SceneObject.SetActive(false);
        var wall = world.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, -10);
        wall.AddComponent<BoxCollider>().size = Vector3.One;
        var eye = world.CreateObject("Gaze");
        var gaze = eye.AddComponent<Gaze>();
        eye.Transform.LookAt(left.Transform.Position);
        host.Step();
        Assert.Equal(2, gaze.Panels.Count);
        Assert.True(left.IsOpen);

        // Hidden panels are collected too: shown and looked at, it opens and the other shuts.
        right.SceneObject.SetActive(true);
        // Opens the left panel explicitly, so that finding it shut after the step is the work of
        // the gaze.
        left.OpenPanel();
        eye.Transform.LookAt(right.Transform.Position);
        host.Step();
        Assert.True(right.IsOpen);
        Assert.False(left.IsOpen);

        // Empty space: nothing changes.
        eye.Transform.LookAt(new Vector3(0, 50, 10));
        host.Step(3);
        Assert.True(right.IsOpen);

        // Something that is no level panel: all shut.
        eye.Transform.LookAt(wall.Transform.Position);
        host.Step();
        Assert.False(right.IsOpen);
        Assert.False(left.IsOpen);

        // A panel eases towards its scale.
        host.Step(120);
        Assert.True(right.Transform.LocalScale.X < 0.01f);
    }

    [Fact]
    public void A_piece_toggle_joins_its_parents_group_and_sets_the_designers_piece_whenever_it_changes()
    {
        using var host = new GameHost();
        var world = host.World;
        var designer = world.CreateObject("Designer").AddComponent<LevelDesignManager>();
        var canvas = UiFactory.CreateCanvas(world, "Canvas");
        var list = UiFactory.CreateElement(canvas.Transform, "Toggles");
        var group = list.SceneObject.AddComponent<ToggleGroup>();
        // Lets the group have no toggle on, which the start of this test and the final
        // SetIsOn(false) both depend on.
        group.allowSwitchOff = true;
        var straight = world.CreateObject("Straight");
        var curve = world.CreateObject("Curve");
        // Adds a toggle under the list without naming its group, so the group found after the step
        // was picked up from the parent by MyToggle. The piece is assigned before the first step.
        Toggle Choice(SceneObject piece, int row)
        {
            var element = UiFactory.CreateElement(list.Transform, piece.Name, new Vector2(160, 40));
            element.anchoredPosition = new Vector2(0, row * 50);
            var toggle = element.SceneObject.AddComponent<Toggle>();
            element.SceneObject.AddComponent<MyToggle>().trackPiece = piece;
            return toggle;
        }

        var a = Choice(straight, 0);
        var b = Choice(curve, 1);
        host.Step();
        Assert.Same(group, a.group);
        Assert.Null(designer.currentTrackPiece);

        a.SetIsOn(true);
        Assert.Same(straight, designer.currentTrackPiece);
        // The group switches a off as b goes on, so two toggles change in one call. Whatever the
        // order inside, b's piece must be the one left with the designer.
        b.SetIsOn(true);
        Assert.False(a.isOn);
        Assert.Same(curve, designer.currentTrackPiece);

        // Switching off is a change as well: the designer takes that toggle's piece.
        a.SetIsOn(true);
        a.SetIsOn(false);
        Assert.Same(straight, designer.currentTrackPiece);
    }

    [Fact]
    public void The_pusher_hands_its_car_to_the_board_root_and_announces_the_race()
    {
        using var host = new GameHost();
        var game = SnapLoopGame.Compose(host.World);
        host.World.CreateObject("EventsManager").AddComponent<EventsManager>().Assign(game.Events);
        var root = host.World.CreateObject("StartPoint");
        // The pusher is given no reference to the root. The tag is how it can find the object that
        // receives the car.
        root.Tag = GameManager.StartPointTag;
        var arm = host.World.CreateObject("Arm", root.Transform);
        arm.Transform.LocalPosition = new Vector3(0, 0, 3);
        var pusher = arm.AddComponent<Pusher>();
        var car = host.World.CreateObject("Car", arm.Transform);
        car.Transform.LocalPosition = new Vector3(0, 0, 1);
        var board = car.AddComponent<SnapLoop.Game.Cars.NewCarController>();
        board.currentMaxSpeed = 7f;
        var starts = 0;
        var counter = host.World.CreateObject("Start Counter");
        // The listener is set up while its object is inactive, so its Events and Response are in
        // place by the time it is enabled.
        counter.SetActive(false);
        var listener = counter.AddComponent<EventListener>();
        listener.Events = [game.Events.OnStartRacingEvent];
        listener.Response.AddListener(() => starts++);
        counter.SetActive(true);
        host.Step();

        pusher.Push();
        Assert.Same(root.Transform, car.Transform.Parent);
        // The car keeps its place in the world when it changes parent: 3 for the arm plus 1 for
        // the car is 4 under the root, which sits at the origin.
        Assert.Equal(new Vector3(0, 0, 4), car.Transform.LocalPosition);
        Assert.Equal(1, starts);
        // The push also starts the car, with its speed taken straight from currentMaxSpeed.
        Assert.Equal(7f, board.currentSpeed);

        // With nothing on the arm the race is still announced.
        pusher.Push();
        Assert.Equal(2, starts);
    }
}
