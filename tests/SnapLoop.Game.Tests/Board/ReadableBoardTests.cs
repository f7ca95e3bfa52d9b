/*
 * Checks that what lies over the board can be read, by colour arithmetic and by playing the
 * message line and the drive hint. `Contrast` compares two colours through `Luminance`, and the
 * first test applies it to the mat, road, kerbs and notice pill. The other two follow a message's
 * pill through showing, resizing and hiding, then the first car's race from its confirmation to
 * the hint and the used-up stock.
 */
using SnapLoop.Game.Board;
using SnapLoop.Game.Content.Meshes;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Tests.Cars;
using SnapLoop.Game.Tests.Track;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Board;

/// <summary>What is laid over the board reads on it: the mat has contrast, messages and hints sit on dark pills.</summary>
[Collection(BoardCollection.Name)]
public sealed class ReadableBoardTests
{
    /// <summary>
    /// Relative luminance as in the WCAG contrast formula, from 0 for black to 1 for white.
    /// Channels are expected in 0 to 1, and alpha plays no part.
    /// </summary>
    private static double Luminance(Color c)
    {
        // Undoes the sRGB curve, which is a straight line near black and a power above it; the
        // weights below hold only for linear values.
        static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return (0.2126 * Lin(c.R)) + (0.7152 * Lin(c.G)) + (0.0722 * Lin(c.B));
    }

    /// <summary>
    /// The lighter colour goes on top, so the order of the arguments does not matter. Equal colours
    /// give 1, and white on black gives 1.05 / 0.05 = 21.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        var (x, y) = (Luminance(a), Luminance(b));
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }

    [Fact]
    public void White_text_the_road_and_the_kerbs_stand_out_on_the_play_mat()
    {
        Assert.True(Contrast(Color.White, PlayableBoard.MatColor) >= 4.5, "white hints on the mat");
        Assert.True(Contrast(PieceColors.Road, PlayableBoard.MatColor) >= 2.5, "the road on the mat");
        Assert.True(Contrast(PieceColors.KerbWhite, PlayableBoard.MatColor) >= 4.5, "the kerbs on the mat");
        Assert.True(Contrast(PlayableBoard.MatLineColor, PlayableBoard.MatColor) is > 1.1 and < 2.0, "a grid that shows but does not shout");
        var notice = Theme.NoticeBackdrop;
        // Alpha is checked separately because the contrast ignores it: a pill that is too clear
        // would pass the ratio and still let the board through.
        Assert.True(Contrast(Color.White, notice) >= 7 && notice.A > 0.8f, "pill text");
    }

    [Fact]
    public void The_message_line_comes_with_a_dark_pill_that_fits_its_text_and_goes_with_it()
    {
        using var bed = new BoardTestBed();
        var line = bed.World.FindObjectOfType<BoardMessageLine>()!;
        var backdrop = line.backdrop!;
        Assert.False(backdrop.SceneObject.ActiveSelf);
        Assert.Equal(Color.White, line.prompText!.color);

        line.Show(PreventTrackOverlapping.OverlapMessage, 2f);
        // The pill follows the label on the next frame, so a step comes before each look at it.
        bed.Host.Step();
        Assert.True(backdrop.SceneObject.ActiveSelf);
        // Kept as the measure for the two-line message below, which must come out narrower and
        // over one and a half times as tall.
        var wide = backdrop.sizeDelta;
        Assert.Equal(Theme.NoticeBackdrop, backdrop.GetComponent<Image>()!.color);

        line.Show("Time: 00:25\nRecord: 00:25", 2f);
        bed.Host.Step();
        Assert.True(backdrop.sizeDelta.X < wide.X, "a shorter line, a narrower pill");
        Assert.True(backdrop.sizeDelta.Y > wide.Y * 1.5f, "two lines, a taller pill");

        // Whoever hides the label (the game-flow manager hides it directly), the pill goes too.
        line.prompText.SceneObject.SetActive(false);
        // The label was switched off without going through the message line, so this frame is
        // where the pill notices.
        bed.Host.Step();
        Assert.False(backdrop.SceneObject.ActiveSelf);

        line.Show("Saved", 0.5f);
        bed.Host.Step();
        Assert.True(backdrop.SceneObject.ActiveSelf);
        // Half a second is about 30 frames, so a limit of 60 leaves room without hiding a pill
        // that stays.
        Assert.True(bed.Host.StepUntil(() => !backdrop.SceneObject.ActiveSelf, 60), "the pill hides when its message times out");
    }

    /// <summary>
    /// Needs the confirm panel on the way, since the first car asks before it races. The one owned
    /// Basic is spent by this, which sets up the second press.
    /// </summary>
    [Fact]
    public void Selecting_the_first_car_starts_the_race_with_a_readable_drive_hint_and_a_second_press_says_no_copy_is_left()
    {
        using var t = new CarTrack();
        var view = t.World.FindObjectOfType<BoardRaceView>()!.Controls!;
        var selection = view.Selection;
        Assert.Equal("Basic", selection.Scroller.currentCharacter!.Name);

        t.Click(selection.SelectButton);
        Assert.True(t.Host.StepUntil(() => view.ConfirmRace.ActiveInHierarchy, 10), "the first car asks to confirm the race");
        t.Host.Step();
        t.Click(view.RaceButton);
        Assert.True(t.Host.StepUntil(() => view.UI.StartedRacing, 120), "the race starts");
        t.Host.Step();
        var hint = t.World.FindObjectsOfType<Image>().Single(i => i.Name == BoardRace.DriveHintName);
        Assert.True(hint.SceneObject.ActiveInHierarchy, "the drive hint shows");
        Assert.Equal(Theme.NoticeBackdrop, hint.color);
        var text = hint.GetComponentInChildren<Label>()!;
        Assert.Equal((BoardRace.DriveHintText, Color.White), (text.text, text.color));
        UiSystem.For(t.World).Layout();
        var rect = hint.GetComponent<RectTransform>()!.ScreenRect;
        // Screen y grows downwards on a 720-high screen, so the hint must begin below the middle
        // at 360 and end within the edge.
        Assert.True(rect.Y > 720 / 2 && rect.YMax <= 720, $"at the foot of the screen: {rect}");
        Assert.False(rect.Overlaps(view.DriversButton.GetComponent<RectTransform>()!.ScreenRect));
        Assert.Equal(0, t.Host.Prefs.GetInt("Basic" + PlayerPrefNames.CarOwnedCounter));

        // The only copy is on the board: the selection, opened again, shows the car dimmed and says so when pressed.
        selection.SetOpen(true);
        t.Host.Step();
        Assert.Equal("No copies", selection.SelectButton.GetComponentInChildren<Label>()!.text);
        t.Click(selection.SelectButton);
        Assert.Equal("No copies of the Basic left to place", selection.Scroller.notice!.Shown);
        // The refused press left the count of cars at one.
        Assert.Single(t.Game.CarsController);
    }
}
