/*
 * Exercises the scroll view, slider, toggles and label as a player would see them, with a
 * UiTestBed per test. Pointer tests queue gestures on the bed's script, and nothing happens until
 * Play steps the world through them. The other tests call the control directly, or draw into a
 * recording painter and read the layout that the drawing produced.
 */
using System.Numerics;
using SnapLoop.Platform.UI;

namespace SnapLoop.Platform.Tests.UI;

public class ControlTests
{
    private static ScrollRect Pages(UiTestBed bed, int pages)
    {
        var view = UiFactory.CreateElement(bed.Root, "View").Anchor(Vector2.Zero, new Vector2(400, 200));
        view.SceneObject.AddComponent<Image>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        // The content is as wide as all pages together, so page n shows when the content sits at x
        // = -400 * n; with three pages the resting places are 0, -400 and -800.
        var content = UiFactory.CreateElement(view.Transform, "Content").Anchor(Vector2.Zero, new Vector2(400 * pages, 200));
        scroll.content = content;
        scroll.pageSnapping = true;
        // The threshold is a share of the page width: 0.2 of 400 is 80 units, so a drag of 120
        // turns the page and one of 60 does not.
        scroll.snapThreshold = 0.2f;
        return scroll;
    }

    [Theory]
    [InlineData(0, -120, 1)] // 30 % of a page to the left: next page
    [InlineData(0, -60, 0)] // 15 %: back to where it was
    [InlineData(0, 120, 0)] // towards the previous page on the first page: stays
    [InlineData(2, -120, 2)] // towards the next page on the last page: stays
    [InlineData(1, 120, 0)]
    public void A_page_snapping_view_lands_exactly_on_a_page(int startPage, float dragX, int expectedPage)
    {
        using var bed = new UiTestBed();
        var scroll = Pages(bed, 3);
        // The jump is instant so that the drag starts from a page at rest and not from a scroll in
        // progress.
        scroll.GoToPage(startPage, instant: true);

        bed.Script.Drag(new Vector2(200, 100), new Vector2(200 + dragX, 100), steps: 6);
        bed.Play();
        // Play adds just one frame after the release, so 30 more let the snap finish before the
        // position is compared for exact equality.
        bed.Steps(30);

        Assert.Equal(expectedPage, scroll.CurrentPage);
        Assert.Equal(-400f * expectedPage, scroll.content!.anchoredPosition.X);
    }

    [Fact]
    public void A_slider_dragged_to_three_quarters_reads_0_75_and_reports_each_change_once()
    {
        using var bed = new UiTestBed();
        var rt = UiFactory.CreateElement(bed.Root, "Volume").Anchor(Vector2.Zero, new Vector2(400, 40));
        rt.anchoredPosition = new Vector2(100, 100);
        rt.SceneObject.AddComponent<Image>();
        var slider = rt.SceneObject.AddComponent<Slider>();
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);

        // The slider spans x 100 to 400 + 100, so x = 300 reads (300 - 100) / 400 = 0.5 and x =
        // 400 reads 0.75. The press at the left end gives 0 and must add no entry, and neither may
        // the idle frames or the release at an unchanged value.
        bed.Script.Press(new Vector2(100, 120)).MoveTo(new Vector2(300, 120)).MoveTo(new Vector2(400, 120))
            .Idle(3).Release(new Vector2(400, 120));
        bed.Play();

        Assert.Equal(0.75f, slider.Value, 5);
        Assert.Equal(new[] { 0.5f, 0.75f }, changes);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        using var bed = new UiTestBed();
        var group = bed.Root.SceneObject.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        for (var i = 0; i < 3; i++)
        {
            var rt = UiFactory.CreateElement(bed.Root, "T" + i).Anchor(Vector2.Zero, new Vector2(100, 50));
            // Toggles are 100 wide and 120 apart, so T1 covers x 120 to 220 and y 0 to 50, with
            // its centre at (170, 25).
            rt.anchoredPosition = new Vector2(i * 120, 0);
            rt.SceneObject.AddComponent<Image>();
            var t = rt.SceneObject.AddComponent<Toggle>();
            t.group = group;
            toggles.Add(t);
        }

        toggles[0].SetIsOn(true);
        bed.Script.Click(new Vector2(170, 25)); // T1
        bed.Play();
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.isOn));

        bed.Script.Click(new Vector2(170, 25)); // T1 again: cannot switch the group off
        bed.Play();
        Assert.Same(toggles[1], group.ActiveToggle());
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void A_toggle_given_its_check_mark_after_it_woke_shows_the_state_it_is_set_to(bool on, float alpha)
    {
        using var bed = new UiTestBed();
        var rt = UiFactory.CreateElement(bed.Root, "Toggle");
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        var changes = 0;
        toggle.onValueChanged.AddListener(_ => changes++);
        // The mark is attached only after the toggle exists and starts out white. The off case
        // therefore proves that setting an unchanged state still repaints the mark, to alpha 0,
        // although no change is reported.
        toggle.checkmark = UiFactory.CreateImage(rt.Transform, "Checkmark", UiTestBed.White);

        toggle.SetIsOn(on);
        // The second call repeats the state, so the count stays at one for on and at zero for off.
        toggle.SetIsOn(on);

        Assert.Equal(alpha, toggle.checkmark.color.A);
        Assert.Equal(on ? 1 : 0, changes);
    }

    [Fact]
    public void A_label_wraps_at_word_ends_and_best_fit_shrinks_it_into_its_box()
    {
        using var bed = new UiTestBed();
        var label = UiFactory.CreateLabel(bed.Root, "Message", "Can't place a track piece on top of another!", 20, new Vector2(200, 100));
        var painter = new RecordingUiPainter();
        // Lines is read after a draw, because the test relies on drawing to lay the text out.
        bed.Ui.Draw(painter);
        Assert.True(label.Lines.Count > 1);
        Assert.All(label.Lines, l => Assert.True(painter.MeasureText(l, 20).X <= 200));

        // With wrapping off the sentence has to stay on one line, so only a smaller font can bring
        // it within 400. The size must land well below the maximum of 40 but not under the minimum
        // of 8.
        label.wrap = false;
        label.bestFit = true;
        label.maxSize = 40;
        label.minSize = 8;
        label.text = "Please make sure you are connected to the internet!";
        label.GetComponent<RectTransform>()!.sizeDelta = new Vector2(400, 100);
        bed.Ui.Draw(painter);
        Assert.Single(label.Lines);
        Assert.InRange(label.UsedFontSize, 8, 14);
        Assert.True(painter.MeasureText(label.text, label.UsedFontSize).X <= 400);
    }
}
