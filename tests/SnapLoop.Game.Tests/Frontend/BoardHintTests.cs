/*
 * Plays the building board's hints from first sight to dismissal, then opens the board again on
 * the same data folder to prove that the stored keys hold. The static helpers find a hint, dismiss
 * it through its dead time and check its legibility and placement; they are internal because the
 * race hint tests use them too. ShownClock components, attached while a hint is still hidden,
 * record when and how often it is shown. The later tests cover the overlay's starting states and a
 * single hint panel without a whole board.
 */
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Frontend.Tutorials;
using SnapLoop.Game.Palette;
using SnapLoop.Game.Tests.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Frontend;

/// <summary>
/// The building board's one-time hints, played with the scripted pointer: each shows once at its
/// moment, its button is dead for its first 2 s, dismissing it stores its key, and a relaunch on
/// the same data folder does not show it again.
/// </summary>
[Collection(BoardCollection.Name)]
public sealed class BoardHintTests : IDisposable
{
    private static readonly Dictionary<string, int> Stock = new() { ["Curve_Right"] = 6, ["Straight"] = 6 };

    /// <summary>
    /// Both beds of the relaunch test get this path, which is how preferences written by the first
    /// reach the second. The GUID keeps parallel or repeated runs from sharing stored hints.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "snaploop-hints-" + Guid.NewGuid().ToString("N"));

    public BoardHintTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// A failed delete is swallowed for IOException, so a file still held open leaves a stray
    /// temporary folder instead of failing the test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Inactive objects are included because hints exist hidden before their moment. Single throws
    /// when the name is missing or used twice.
    /// </summary>
    internal static TutorialController Hint(World world, string name) =>
        world.FindObjectsOfType<TutorialController>(includeInactive: true).Single(h => h.Name == name);

    /// <summary>
    /// Presses the hint's button at once (nothing happens), waits for it to wake, which must be
    /// 2 s after <paramref name="shownAt"/>, and presses it again: the hint goes and its key is kept.
    /// </summary>
    internal static void DismissAfterDeadTime(GameHost host, TutorialController hint, float shownAt)
    {
        var button = hint.DismissButton()!;
        // The early press must have no effect at all: the hint stays up and no key is written, so
        // a player tapping quickly cannot lose a hint unread.
        host.Click(button);
        Assert.True(hint.SceneObject.ActiveSelf, hint.Name + " stays up when pressed at once");
        Assert.False(host.Prefs.HasKey(hint.TutorialPref), hint.Name + " is not stored by an early press");
        host.WaitUntil(hint.Name + "'s button to wake", () => button.interactable, 200);
        var dead = host.World.Time.Time - shownAt;
        // The button wakes on a frame boundary, so the measured time may miss the exact 2 s: 0.02
        // s early or 0.04 s late is accepted.
        Assert.InRange(dead, TutorialController.DeadSeconds - 0.02f, TutorialController.DeadSeconds + 0.04f);
        host.Click(button);
        Assert.False(hint.SceneObject.ActiveSelf, hint.Name + " goes when pressed after its dead time");
        Assert.Equal(1, host.Prefs.GetInt(hint.TutorialPref));
    }

    /// <summary>White text on the dark notice backdrop, and inside the screen.</summary>
    internal static void Readable(TutorialController hint, RectF screen)
    {
        Assert.Equal(Theme.NoticeBackdrop, hint.GetComponent<Image>()!.color);
        var text = hint.Transform.Find(HintPanel.TextName)!.SceneObject.GetComponent<Label>()!;
        Assert.Equal(Color.White, text.color);
        Assert.True(text.fontSize >= 18f, hint.Name + " text size " + text.fontSize);
        var rect = hint.GetComponent<RectTransform>()!.ScreenRect;
        // The overlap with the screen equals the hint's own rectangle only when no part of the
        // hint sticks out.
        Assert.True(screen.Intersect(rect) == rect, $"{hint.Name} at {rect} inside {screen}");
    }

    /// <summary>No hint shown covers another, nor any control shown but its own button.</summary>
    internal static void ClearOfControls(World world)
    {
        // Screen rectangles are read below, so the layout is brought up to date first; otherwise a
        // hint shown in this frame could be measured at an old place.
        UiSystem.For(world).Layout();
        var hints = world.FindObjectsOfType<TutorialController>().Where(h => h.SceneObject.ActiveInHierarchy).ToList();
        // Controls with a hint among their parents are left out, since a hint's own button lies on
        // the hint and would always count as covered.
        var controls = world.FindObjectsOfType<Selectable>().Where(c => c.SceneObject.ActiveInHierarchy && c.GetComponentInParent<TutorialController>() is null).ToList();
        foreach (var hint in hints)
        {
            var rect = hint.GetComponent<RectTransform>()!.ScreenRect;
            foreach (var other in hints.Where(o => !ReferenceEquals(o, hint)))
            {
                Assert.False(rect.Overlaps(other.GetComponent<RectTransform>()!.ScreenRect), $"{hint.Name} covers {other.Name}");
            }

            foreach (var control in controls)
            {
                var at = control.GetComponent<RectTransform>()!.ScreenRect;
                Assert.False(rect.Overlaps(at), $"{hint.Name} at {rect} covers {control.Name} at {at}");
            }
        }
    }

    /// <summary>The hint does not cover the control, and its pointer stands between the two.</summary>
    internal static void PointsAt(TutorialController hint, RectF target)
    {
        var rect = hint.GetComponent<RectTransform>()!.ScreenRect;
        Assert.False(rect.Overlaps(target), $"{hint.Name} at {rect} covers its control at {target}");
        var pointer = hint.Transform.Find(HintPanel.PointerName)!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        // The side is judged by distance: the pointer's centre must be nearer to the control's
        // centre than the hint's own centre is. A pointer on the far edge would be further away
        // and fail.
        var toTarget = System.Numerics.Vector2.Distance(pointer.Center, target.Center);
        Assert.True(toTarget < System.Numerics.Vector2.Distance(rect.Center, target.Center), hint.Name + "'s pointer is on the side of its control");
    }

    [Fact]
    public void A_first_build_shows_each_hint_once_at_its_moment_and_a_relaunch_shows_none()
    {
        using (var bed = new PlayedBoardBed(Stock, folder))
        {
            var world = bed.World;
            var host = bed.Host;
            var screen = new RectF(0, 0, world.Screen.Width, world.Screen.Height);
            var camera = Hint(world, BoardHints.CameraHintName);
            var piece = Hint(world, BoardHints.TrackPieceHintName);
            var undo = Hint(world, BoardHints.UndoHintName);
            var overlay = world.FindObjectOfType<TutorialsManger>()!.Blur!;
            var line = overlay.GetComponentInChildren<Label>()!;
            // Attached before the hints appear, so the first showing is counted and timed.
            var pieceShown = piece.SceneObject.AddComponent<ShownClock>();
            var undoShown = undo.SceneObject.AddComponent<ShownClock>();

            // The board opens with the camera hint and the overlay over a dimmed board.
            Assert.True(camera.SceneObject.ActiveInHierarchy);
            Assert.Equal((true, true, BoardHints.OverlayText), (overlay.ActiveInHierarchy, overlay.GetComponent<Image>()!.Enabled, line.text));
            Assert.False(piece.SceneObject.ActiveSelf);
            Readable(camera, screen);
            var start = bed.ScreenRect(bed.Game.StartPiece_!);
            Assert.False(camera.GetComponent<RectTransform>()!.ScreenRect.Overlaps(start), "the camera hint leaves the start piece in sight");
            ClearOfControls(world);
            // The camera hint is up from the moment the board opens, so its dead time counts from
            // world time zero.
            DismissAfterDeadTime(host, camera, 0f);

            // The track-piece hint follows 0.7 s later, pointing down into the palette.
            var closed = world.Time.Time;
            host.WaitUntil("the track-piece hint", () => piece.SceneObject.ActiveSelf, 120);
            // The clock gives the time of the showing itself, so the 0.7 s delay is measured from
            // the dismissal within a few hundredths, however the waiting loop is stepped.
            Assert.InRange(pieceShown.At - closed, 0.68f, 0.74f);
            host.Step();
            Readable(piece, screen);
            PointsAt(piece, world.Find(PaletteView.ContainerName)!.GetComponent<RectTransform>()!.ScreenRect);
            ClearOfControls(world);

            // The first drag puts the piece hint away and lifts the dimming; reaching the preview ends the overlay.
            var start2 = new System.Numerics.Vector2(100, 150);
            var held = bed.DragOut("Curve_Right", start2);
            // The drag itself hides the piece hint, before another frame is stepped here and
            // without its button being pressed.
            Assert.False(piece.SceneObject.ActiveSelf);
            host.Step();
            // The overlay object stays active with its image off: the dimming is gone, but the
            // line remains and now tells the player to move closer.
            Assert.Equal((true, false, TutorialsManger.MoveCloserText), (overlay.ActiveSelf, overlay.GetComponent<Image>()!.Enabled, line.text));
            Assert.False(undo.SceneObject.ActiveSelf);
            var centre = bed.ScreenRect(bed.Preview()).Center;
            bed.MoveTo(start2, centre);
            host.Step();
            // Reaching the preview is enough to end the overlay; the piece is still held and is
            // let go only afterwards.
            Assert.False(overlay.ActiveSelf);
            bed.LetGo(centre);
            Assert.True(held.IsSnapped());

            // The first snap shows the undo hint over the undo button.
            Assert.True(undo.SceneObject.ActiveSelf);
            host.Step();
            Readable(undo, screen);
            PointsAt(undo, world.Find("Undo Button")!.GetComponent<RectTransform>()!.ScreenRect);
            ClearOfControls(world);
            DismissAfterDeadTime(host, undo, undoShown.At);

            bed.DropOnPreview("Curve_Right");
            host.Step();
            // The second snap would be the undo hint's moment again, so only the key stored by the
            // dismissal can keep it hidden.
            Assert.False(undo.SceneObject.ActiveSelf, "a read undo hint does not come back on the next snap");
            // Each hint must have been activated exactly once over the whole build, which also
            // catches a brief showing that the checks in between would miss.
            Assert.Equal((1, 1), (pieceShown.Shows, undoShown.Shows));
            Assert.False(overlay.ActiveSelf);
        }

        using (var again = new PlayedBoardBed(Stock, folder))
        {
            var world = again.World;
            Assert.False(Hint(world, BoardHints.CameraHintName).SceneObject.ActiveSelf);
            Assert.False(world.FindObjectOfType<TutorialsManger>()!.Blur!.ActiveSelf);
            // The piece hint comes after a delay, so checking it at once would prove little; the
            // frames give it time to appear wrongly.
            again.Host.Step(60);
            Assert.False(Hint(world, BoardHints.TrackPieceHintName).SceneObject.ActiveSelf);
            Assert.False(Hint(world, BoardHints.UndoHintName).SceneObject.ActiveSelf);
        }
    }

    /// <summary>
    /// A null step stands for a fresh install with nothing stored. Step 1 alone keeps the overlay
    /// away, but the same step with tutorials asked for by the scene brings it back.
    /// </summary>
    public static TheoryData<int?, bool, bool> OverlayStarts => new()
    {
        // stored "Tutorial" step, started with tutorials set, overlay shown
        { null, false, true },
        { 1, false, false },
        { 2, false, false },
        { 1, true, true },
    };

    [Theory]
    [MemberData(nameof(OverlayStarts))]
    public void The_overlay_comes_back_only_before_the_first_drag_or_when_the_scene_asks_for_it(int? step, bool startTutorials, bool shown)
    {
        using var host = new GameHost();
        // The step is stored before the manager is added, because what is stored decides how the
        // overlay starts. For null the key is left absent instead of being written as 0.
        if (step is { } s)
        {
            host.Prefs.SetInt(PlayerPrefNames.Tutorial, s);
        }

        var canvas = UiFactory.CreateCanvas(host.World, "Canvas");
        var veil = UiFactory.CreateImage(canvas.Transform, "Veil", Color.Black);
        UiFactory.CreateLabel(veil.Transform, "Line", BoardHints.OverlayText);
        // The veil starts hidden, so if it is active at the end, the manager must have shown it.
        veil.SceneObject.SetActive(false);
        canvas.SceneObject.AddComponent<TutorialsManger>().Use(veil.SceneObject, startTutorials);
        host.Step(2);
        Assert.Equal(shown && step != 2, veil.SceneObject.ActiveSelf);
        if (shown && step == 1)
        {
            // At step 1 the overlay returns with its image disabled, the same state that the first
            // drag leaves behind on the real board.
            Assert.False(veil.Enabled, "at step 1 the board shows through");
        }
    }

    [Fact]
    public void A_hint_dismissed_once_hides_itself_whenever_it_is_shown_again()
    {
        using var host = new GameHost();
        var canvas = UiFactory.CreateCanvas(host.World, "Canvas");
        var hint = HintPanel.Create(canvas.Transform, "Hint", "Some hint", "SomeHintRead", new System.Numerics.Vector2(400, 140));
        hint.SceneObject.SetActive(true);
        host.Step();
        Assert.False(hint.CheckCurrentTutorialPref());
        Assert.False(hint.DismissButton()!.interactable);
        // The hint was shown before the first frame of this host, so its time of showing is zero.
        DismissAfterDeadTime(host, hint, 0f);
        Assert.True(hint.CheckCurrentTutorialPref());

        hint.SceneObject.SetActive(true);
        // No frame is stepped between activation and check: a hint already read must hide itself
        // within the activation, or it would flash up for a frame.
        Assert.False(hint.SceneObject.ActiveSelf);
    }
}
