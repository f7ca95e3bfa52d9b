/*
 * Ties the service's shipped catalogue to the game's own lists of cars, pieces and premade tracks,
 * and checks that the constructor refuses names that would upset clients splitting a feed at
 * double quotes.
 */
using SnapLoop.Game.Content.Cars;
using SnapLoop.Game.Slots;
using SnapLoop.Game.Track.Shapes;

namespace SnapLoop.Server.Tests;

/// <summary>The service's catalogue holds the names the game knows its cars, pieces and packs by.</summary>
public sealed class CatalogueTests
{
    [Fact]
    public void The_catalogue_names_are_the_games_own()
    {
        var catalogue = FeaturedCatalogue.Shipped();
        // Cars and pieces are sorted on both sides, so only their names count; packs are compared
        // unsorted, so their order must match too.
        Assert.Equal(CarModels.Names.Order(StringComparer.Ordinal), catalogue.Cars.Order(StringComparer.Ordinal));
        Assert.Equal(PieceKinds.All.Select(k => k.Name).Order(StringComparer.Ordinal), catalogue.Pieces.Order(StringComparer.Ordinal));
        Assert.Equal(Enumerable.Range(0, PremadeTracks.Plans.Length).Select(PremadeTracks.NameOf), catalogue.Packs);
    }

    [Theory]
    [InlineData("Say \"hi\"")]
    [InlineData("back\\slash")]
    [InlineData(" ")]
    public void A_name_that_would_shift_the_quoted_pieces_is_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => new FeaturedCatalogue([name], ["Straight"], ["Meadow"], ["Track1"]));
    }
}
