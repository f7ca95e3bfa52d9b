/*
 * Guards the label's text buffer: line breaking, change detection, building text in place,
 * copying, and drawing without garbage. The layout theory compares the drawn label with
 * SplitAndJoin, a plain string version of the same breaking rules, using equal width and font size
 * on both sides. The allocation test repeats Frame, first to warm up and then under measurement.
 * Tests that read Lines draw first, while those that only read the text use a label without a
 * canvas.
 */
using System.Globalization;
using System.Numerics;
using SnapLoop.Platform.UI;

namespace SnapLoop.Platform.Tests.UI;

/// <summary>A label's text held in its own buffer: set from spans or built from figures, read as a string, laid out without allocating.</summary>
public class LabelTextTests
{
    /// <summary>The lines as the label broke them when it split and joined strings: the reference the buffer layout must match.</summary>
    private static List<string> SplitAndJoin(string text, bool wrap, float width, float size)
    {
        var painter = new RecordingUiPainter();
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap)
            {
                lines.Add(paragraph);
                continue;
            }

            var current = string.Empty;
            foreach (var word in paragraph.Split(' '))
            {
                // An empty current line takes the next word without a space, so leading spaces
                // vanish: " Record: 00:15" splits into "" and "Record:" and starts at "Record:".
                // Spaces inside a line survive, because the empty word between them still adds
                // one.
                var candidate = current.Length == 0 ? word : current + " " + word;
                // The length check lets a word wider than the box stand on a line of its own,
                // instead of putting an empty line before it.
                if (current.Length > 0 && painter.MeasureText(candidate, size).X > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else
                {
                    current = candidate;
                }
            }

            // Runs for an empty paragraph too, so "a\n\nb" gives three lines, the middle one
            // empty.
            lines.Add(current);
        }

        return lines;
    }

    [Theory]
    [InlineData("Can't place a track piece on top of another!", true, 200f)]
    [InlineData("Time: 00:16\n Record: 00:15", true, 400f)]
    [InlineData("Time: 00:16\n Record: 00:15", false, 40f)]
    [InlineData("  two leading spaces and  a double one", true, 120f)]
    [InlineData("trailing space ", true, 90f)]
    [InlineData("a\n\nb", true, 200f)]
    [InlineData("\n", true, 200f)]
    [InlineData("Supercalifragilistic word wider than the box", true, 50f)]
    [InlineData("one two three four five six seven", true, 1f)]
    public void The_buffer_layout_breaks_lines_where_the_string_layout_did(string text, bool wrap, float width)
    {
        using var bed = new UiTestBed();
        // The label starts empty so that the text under test arrives through SetText, and its size
        // of 20 must match the one passed to SplitAndJoin.
        var label = UiFactory.CreateLabel(bed.Root, "Text", string.Empty, 20, new Vector2(width, 400));
        label.wrap = wrap;
        label.SetText(text);
        bed.Ui.Draw(new RecordingUiPainter());
        Assert.Equal(SplitAndJoin(text, wrap, width, 20), label.Lines);
    }

    [Fact]
    public void Text_set_from_a_span_reads_back_as_a_string_and_the_same_text_changes_nothing()
    {
        var label = new Label();
        var version = label.TextVersion;
        label.SetText("1234".AsSpan());
        Assert.Equal("1234", label.text);
        Assert.Equal(version + 1, label.TextVersion);
        var read = label.text;
        // The same string instance must come back while the text is unchanged, so reading it
        // repeatedly creates no new strings.
        Assert.Same(read, label.text);

        // Equal text is no change, whether it comes as a span or through the property, so the
        // version stays one above its start.
        label.SetText("1234".AsSpan());
        label.text = "1234";
        Assert.Equal(version + 1, label.TextVersion);

        var longer = new string('x', 100);
        label.SetText(longer);
        Assert.Equal(longer, label.text);
        Assert.Equal(100, label.TextLength);
        label.text = "ab";
        Assert.Equal("ab", label.TextSpan.ToString());
        // Null is accepted and reads back as an empty string.
        label.text = null!;
        Assert.Equal(string.Empty, label.text);
        Assert.Equal(0, label.TextLength);
    }

    [Fact]
    public void A_built_text_is_formatted_in_place_and_grows_past_its_first_room()
    {
        var label = new Label();
        var text = label.BeginText();
        text.Append('+');
        // G7 switches to scientific form here because the exponent 7 is not below the precision 7,
        // giving "1.5E+07".
        text.Append(15_000_000f, "G7", CultureInfo.InvariantCulture);
        text.Append(" / ");
        text.Append(long.MinValue);
        // The pieces add up to 1 + 7 + 3 + 20 + 70 + 2 = 103 characters, which forces the buffer
        // to grow while the text is being built.
        text.Append(new string('y', 70));
        text.Append(7, "00");
        text.Commit();
        Assert.Equal("+1.5E+07 / " + long.MinValue.ToString(CultureInfo.InvariantCulture) + new string('y', 70) + "07", label.text);

        var again = label.BeginText();
        again.Append(42);
        // A new build starts empty, with nothing left of the long text, and Written can be read
        // before Commit.
        Assert.Equal("42", again.Written.ToString());
        again.Commit();
        Assert.Equal("42", label.text);
    }

    [Fact]
    public void A_copy_of_a_label_shows_the_span_set_text_in_a_buffer_of_its_own()
    {
        using var bed = new UiTestBed();
        var label = UiFactory.CreateLabel(bed.Root, "Coins", "0");
        label.SetText("560".AsSpan());
        var copy = bed.World.Instantiate(label.SceneObject, bed.Root).GetComponent<Label>()!;
        Assert.Equal("560", copy.text);

        // Both labels change after the copy, so a shared buffer would make one show the other's
        // text.
        label.SetText("999".AsSpan());
        copy.SetText("1".AsSpan());
        Assert.Equal("999", label.text);
        Assert.Equal("1", copy.text);
    }

    [Fact]
    public void Changing_figures_are_laid_out_and_drawn_without_allocating()
    {
        using var bed = new UiTestBed();
        var coins = UiFactory.CreateLabel(bed.Root, "Coins", string.Empty, 28, new Vector2(150, 48));
        coins.bestFit = true;
        coins.wrap = false;
        var message = UiFactory.CreateLabel(bed.Root, "Message", string.Empty, 24, new Vector2(400, 100));
        var painter = new RecordingUiPainter();
        // The first 50 frames let buffers and caches reach their size, so that the measured frames
        // show only the recurring cost.
        for (var i = 0; i < 50; i++)
        {
            Frame(bed, coins, message, painter, i);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 50; i < 100; i++)
        {
            Frame(bed, coins, message, painter, i);
        }

        // The counter covers the current thread only, so work on other threads cannot disturb the
        // result.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last frame has i = 99: 1,000,000 + 99 * 37 = 1,003,663. The time is 99 % 60 = 39 and
        // 99 % 7 = 1, the record 99 % 5 = 4 and 99 % 3 = 0, and wrapping drops the space before
        // "Record".
        Assert.Equal("1003663", coins.text);
        Assert.Equal(["Time: 39:01", "Record: 04:00"], message.Lines);
    }

    /// <summary>A new balance and a new lap time, then the canvas drawn.</summary>
    private static void Frame(UiTestBed bed, Label coins, Label message, RecordingUiPainter painter, int i)
    {
        var figure = coins.BeginText();
        figure.Append(1_000_000 + (i * 37));
        figure.Commit();
        Span<char> lap = stackalloc char[64];
        // Figures have two digits at most, so the text takes 26 characters and fits the 64 on the
        // stack. Writing into the span avoids the string that plain interpolation would create.
        lap.TryWrite(CultureInfo.InvariantCulture, $"Time: {i % 60:00}:{i % 7:00}\n Record: {i % 5:00}:{i % 3:00}", out var written);
        message.SetText(lap[..written]);
        bed.Ui.Draw(painter);
    }
}
