/*
 * Checks the shipped levels in LevelCatalog and the text format they are read from. The first test
 * walks the levels in catalogue order, comparing the palette with the tail of the track that
 * follows the premade pieces. The refusal cases feed Read broken text and look for the telling
 * part of the exception message. The last test sends a level through Write and Read and compares
 * the fields one by one.
 */
using SnapLoop.Game.Puzzle;

namespace SnapLoop.Game.Tests.Puzzle;

/// <summary>The shipped level files and the checks every level file passes.</summary>
public sealed class LevelCatalogTests
{
    [Fact]
    public void There_are_a_dozen_levels_each_a_closed_loop_whose_palette_is_exactly_what_it_leaves_to_lay_and_none_asks_less_than_the_one_before()
    {
        var levels = LevelCatalog.Levels;
        Assert.True(levels.Count >= 12);
        // Carries the previous level's piece count, so equal counts pass and only a drop fails.
        var before = 0;
        foreach (var level in levels)
        {
            Assert.Null(LevelCatalog.Problem(level));
            var toLay = level.track.Count - level.premade;
            Assert.Equal(toLay, level.Palette().Sum(p => p.Value));
            // The palette is expanded from kind and amount to single names and both sides are
            // sorted, so laying order does not matter.
            Assert.Equal(level.Solution.Order(), level.Palette().SelectMany(p => Enumerable.Repeat(p.Key, p.Value)).Order());
            Assert.True(toLay >= before, level.title + " asks for fewer pieces than the level before");
            before = toLay;
        }
    }

    /// <summary>
    /// With five track pieces, premade 5 leaves 0 to lay and is refused, as is a negative count.
    /// </summary>
    [Theory]
    [InlineData("""{"title":"x","track":["Curve_Right","Curve_Right","Straight","Curve_Right"],"premade":1}""", "does not close")]
    [InlineData("""{"title":"x","track":["Curve_Right","Curve_Right","Straight","Curve_Right","Curve_Right"],"premade":5}""", "at least one piece")]
    [InlineData("""{"title":"x","track":["Curve_Right","Curve_Right","Straight","Curve_Right","Curve_Right"],"premade":-1}""", "at least one piece")]
    [InlineData("""{"title":"x","track":["Curve_Right","Wobble"],"premade":0}""", "Wobble")]
    [InlineData("""{"title":"x","track":["StartPiece","Curve_Right"],"premade":0}""", "StartPiece")]
    [InlineData("""not json""", "not valid JSON")]
    public void A_level_file_that_is_not_a_playable_level_is_refused_saying_why(string json, string why)
    {
        var e = Assert.Throws<InvalidDataException>(() => LevelCatalog.Read(json));
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_written_level_reads_back_the_same()
    {
        var level = LevelCatalog.Levels[4];
        var text = LevelCatalog.Write(level);
        var again = LevelCatalog.Read(text);
        using var json = System.Text.Json.JsonDocument.Parse(text);
        // The property names are compared in order, so reordering the written fields fails here.
        Assert.Equal(["title", "track", "premade"], json.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(level.title, again.title);
        Assert.Equal(level.track, again.track);
        Assert.Equal(level.premade, again.premade);
    }
}
