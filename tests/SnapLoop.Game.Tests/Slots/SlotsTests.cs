/*
 * Plays the saved-tracks list, the premade track packs and the decks as a player would, then
 * compares the cards on screen with the files on disk and the stored preferences. Each test builds
 * its own SlotsBed, which may be seeded through a callback, clicks buttons by name and steps the
 * host before it looks at the result. File names link the parts: a card's object carries the name
 * of its file, and an island's preference names the file that belongs to it. Loading a track or
 * playing a pack replaces the board, so bed.Game has to be read again afterwards.
 */
using SnapLoop.Game.Core;
using SnapLoop.Game.Garage;
using SnapLoop.Game.Slots;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Slots;

/// <summary>
/// GameManager.MapName is static and shared by all beds in the process; xunit does not run the
/// tests of one collection in parallel, so they cannot change it under each other.
/// </summary>
[Collection(BoardCollection.Name)]
public sealed class SlotsTests
{
    /// <summary>
    /// The numbers are padded to two digits so that text order and number order agree. Without the
    /// zero, "Map 10.xml" would sort before "Map 2.xml" and the order checks would depend on how
    /// the list sorts.
    /// </summary>
    private static readonly string[] ElevenTracks = Enumerable.Range(1, 11).Select(i => $"Map {i:00}.xml").ToArray();

    [Fact]
    public void The_saved_tracks_button_lists_every_file_in_pages_and_the_second_page_starts_after_the_first()
    {
        using var bed = new SlotsBed(b => b.Seed(ElevenTracks));
        bed.Click(SlotsView.OpenButtonName);

        var pages = bed.Cards();
        Assert.Equal(["Page-1", "Page-2"], bed.Slots.Pages.Select(p => p.Name));
        Assert.Equal(bed.Slots.amountPerPage, pages[0].Count);
        // The page size comes from the view, so the test holds when the layout changes, as long as
        // eleven files still need a second page.
        Assert.True(pages[0].Count is > 1 and < 11);
        var shown = pages.SelectMany(p => p).Select(c => c.SceneObject.Name).ToList();
        Assert.Equal(ElevenTracks, shown);
        // The count of the first page is also the zero-based index of the first file after it:
        // with six cards on a page that is ElevenTracks[6], "Map 07.xml".
        Assert.Equal(ElevenTracks[pages[0].Count], pages[1][0].SceneObject.Name);
        Assert.Equal("Map 01", pages[0][0].GetComponentInChildren<Label>()!.text);

        // The arrow turns to the second page: its cards slide into the panel.
        var count = bed.Slots.pageLabel!;
        Assert.Equal("1 / 2", count.text);
        // Taken before the click, because the check for the slide needs the card's old place: a
        // turn forward moves the cards to the left, so the centre's X must shrink.
        var before = pages[1][0].GetComponent<RectTransform>()!.ScreenRect.Center.X;
        bed.Click("Next Page", bed.Menu.savedSlots);
        // The cards slide over a number of steps; the position is read once forty have passed,
        // when the card must lie within the screen.
        bed.Host.Step(40);
        Assert.Equal(2, bed.Slots.Swiper!.currentPage);
        Assert.Equal("2 / 2", count.text);
        var after = pages[1][0].GetComponent<RectTransform>()!.ScreenRect.Center.X;
        Assert.InRange(after, 0, bed.World.Screen.Width);
        Assert.True(after < before);

        // A swipe that starts beside the cards, not on one, turns back to the first page.
        var pagesArea = bed.Slots.Pages[1].GetComponent<RectTransform>()!.ScreenRect;
        // Ten units inside the left edge at half height is a spot beside the cards. The drag then
        // goes right by 0.4 of the screen width, 400 on a screen 1000 wide, and moving right turns
        // back a page.
        var from = new System.Numerics.Vector2(pagesArea.X + 10, pagesArea.Center.Y);
        bed.Host.Input.Drag(from, from + new System.Numerics.Vector2(bed.World.Screen.Width * 0.4f, 0), 20, release: true);
        bed.Host.PlayInput(40);
        Assert.Equal(1, bed.Slots.Swiper!.currentPage);
        Assert.Equal("1 / 2", count.text);
    }

    [Fact]
    public void A_card_shows_its_stored_preview_and_keeps_the_template_picture_without_one_or_with_a_broken_one()
    {
        // One solid colour makes a single pixel enough to recognise the picture after the trip
        // through PNG and Base64.
        var preview = new Picture(80, 80, new Color32(200, 30, 30, 255));
        using var bed = new SlotsBed(b =>
        {
            // Three files cover the three cases: a stored picture, no stored entry and an
            // unreadable entry. The preference key is the file name without its extension,
            // followed by "Icon".
            b.Seed("Map 1.xml", "Map 2.xml", "Map 3.xml");
            b.Prefs.SetString("Map 1Icon", Convert.ToBase64String(preview.EncodePng()));
            // Not valid Base64: without its spaces the text has eleven characters, which is no
            // multiple of four, so decoding fails before there are any PNG bytes to read.
            b.Prefs.SetString("Map 3Icon", "not a picture");
        });
        bed.Click(SlotsView.OpenButtonName);

        var cards = bed.Cards()[0].ToDictionary(c => c.SceneObject.Name);
        var shown = Assert.IsType<Picture>(cards["Map 1.xml"].image!.sprite);
        Assert.Equal((80, 80), (shown.Width, shown.Height));
        Assert.Equal(new Color32(200, 30, 30, 255), shown.GetPixel(40, 40));
        // The template card has no sprite of its own in this bed, so null means the card was left
        // as the template made it.
        Assert.Null(cards["Map 2.xml"].image!.sprite);
        Assert.Null(cards["Map 3.xml"].image!.sprite);
    }

    [Fact]
    public void Deleting_a_card_removes_its_file_greys_the_card_and_the_card_goes_only_when_the_list_is_built_again()
    {
        using var bed = new SlotsBed(b => b.Seed("Map 1.xml", "Map 2.xml"));
        // Makes the island refer to the file about to be deleted, so the test can see what becomes
        // of that entry.
        bed.Prefs.SetString("Map 2", "Map 2.xml");
        bed.Click(SlotsView.OpenButtonName);
        var card = bed.Cards()[0].Single(c => c.SceneObject.Name == "Map 2.xml");

        // Both cards have a delete button with this name; passing the card picks the right one.
        bed.Click(SlotsView.CardDeleteName, card.SceneObject);

        Assert.False(File.Exists(Path.Combine(bed.TracksFolder, "Map 2.xml")));
        Assert.True(File.Exists(Path.Combine(bed.TracksFolder, "Map 1.xml")));
        // The open list is not built again by a delete, so the card stays in its place and is
        // marked instead: new caption, buttons switched off.
        Assert.Equal(["Map 1.xml", "Map 2.xml"], bed.Cards()[0].Select(c => c.SceneObject.Name));
        Assert.True(card.deleted);
        Assert.Equal("Map 2 - " + SavedTrackFile.DeletedCaption, card.GetComponentInChildren<Label>()!.text);
        Assert.All(card.fileButtons, b => Assert.False(b.interactable));
        // Deleting removes the file and leaves the island's preference alone, even though it now
        // names a missing file. Loading such an island is what clears the key.
        Assert.Equal("Map 2.xml", bed.Prefs.GetString("Map 2"));

        // Opening the list reads the folder afresh, and the card of the deleted file is gone.
        bed.Click("Close Saved Tracks");
        bed.Click(SlotsView.OpenButtonName);
        Assert.Equal(["Map 1.xml"], bed.Cards()[0].Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void Load_opens_the_board_of_the_island_the_store_names_for_the_file_and_otherwise_just_closes_the_list()
    {
        using var bed = new SlotsBed(b => b.Seed("Map 2.xml", "Copied.xml"));
        // Ties "Map 2.xml" to an island, while "Copied.xml" stays a file that no island's
        // preference names.
        bed.Prefs.SetString("Map 2", "Map 2.xml");
        var board = bed.Game;
        bed.Click(SlotsView.OpenButtonName);
        var copied = bed.Cards()[0].Single(c => c.SceneObject.Name == "Copied.xml");
        bed.Click(SlotsView.CardLoadName, copied.SceneObject);

        Assert.False(bed.Menu.savedSlots!.ActiveSelf);
        Assert.Equal("Map 1", GameManager.MapName);
        // The same object, not merely an equal one: no board was built when the file had no
        // island.
        Assert.Same(board, bed.Game);

        bed.Click(SlotsView.OpenButtonName);
        var island = bed.Cards()[0].Single(c => c.SceneObject.Name == "Map 2.xml");
        bed.Click(SlotsView.CardLoadName, island.SceneObject);
        // The board is replaced while the host steps, so the new one can be looked at only after
        // this.
        bed.Host.Step(2);

        Assert.Equal("Map 2", GameManager.MapName);
        Assert.NotSame(board, bed.Game);
        Assert.Equal("Map 2.xml", bed.Game.loadedTrack);
    }

    /// <summary>
    /// The names cover parent folders, both kinds of slash, a subfolder, an absolute path and an
    /// empty name. "Map..xml" is refused as well: two dots in a row are enough.
    /// </summary>
    [Theory]
    [InlineData("../prefs.db")]
    [InlineData("..")]
    [InlineData("..\\prefs.db")]
    [InlineData("sub/Map 1.xml")]
    [InlineData("/tmp/Map 1.xml")]
    [InlineData("")]
    [InlineData("Map..xml")]
    public void A_card_whose_name_would_leave_the_tracks_folder_deletes_nothing(string name)
    {
        using var bed = new SlotsBed(b => b.Seed("Map 1.xml"));
        var outside = Path.Combine(bed.Host.DataFolder, "prefs.db");
        File.WriteAllText(outside, "keep");
        Directory.CreateDirectory(Path.Combine(bed.TracksFolder, "sub"));
        // The subfolder file and the one outside really exist, so a delete that followed the name
        // would remove something. Without them the test would pass just because nothing was found.
        File.WriteAllText(Path.Combine(bed.TracksFolder, "sub", "Map 1.xml"), "keep");

        // The list makes cards from files in the folder and could not produce these names, so the
        // card is copied from the template and named by hand.
        var card = bed.World.Instantiate(bed.Slots.slotIcon!, bed.World.FindObjectOfType<Canvas>()!.Transform);
        card.Name = name;
        card.SetActive(true);
        var file = card.GetComponent<SavedTrackFile>()!;

        Assert.False(file.TryDeleteTrack());
        Assert.Null(SavedTrackFile.PathInFolder(bed.TracksFolder, name));
        Assert.True(File.Exists(outside));
        Assert.True(File.Exists(Path.Combine(bed.TracksFolder, "sub", "Map 1.xml")));
        Assert.True(File.Exists(Path.Combine(bed.TracksFolder, "Map 1.xml")));
        Assert.False(file.deleted);
    }

    /// <summary>
    /// The key holds a zero-based index: 0 stands for "Track1" and 5 for "Track6". Index 6 is the
    /// first one with no premade track behind it.
    /// </summary>
    [Theory]
    [InlineData(0, "Track1", false)]
    [InlineData(5, "Track6", false)]
    [InlineData(6, null, true)]
    public void Using_track_shows_that_premade_track_and_removes_the_key_and_without_a_match_the_key_stays(int index, string? shown, bool keyStays)
    {
        using var bed = new SlotsBed();
        // Stored before the component is added, so the value is there when the component looks for
        // it.
        bed.Prefs.SetInt(FullTrackImage.UsingTrackKey, index);
        var canvas = bed.World.FindObjectOfType<Canvas>()!;
        var image = UiFactory.CreateImage(canvas.Transform, "Full Track", Color.White, new System.Numerics.Vector2(300, 325));
        image.SceneObject.AddComponent<FullTrackImage>();
        bed.Host.Step(2);

        // A match uses the key up, so the choice counts once; an index that matches nothing leaves
        // it in place.
        Assert.Equal(keyStays, bed.Prefs.HasKey(FullTrackImage.UsingTrackKey));
        if (shown is null)
        {
            Assert.Null(image.sprite);
            return;
        }

        var template = PremadeTracks.Ensure(bed.World).Single(t => t.Name == shown);
        var expected = PreviewPictures.For(bed.World).Of(template, PreviewPictures.View, new Color(1f, 1f, 1f, 0f));
        var picture = Assert.IsType<Picture>(image.sprite);
        // PreviewPictures hands back the same object for the same template, view and background,
        // so identity proves both which track is shown and that it was not drawn again.
        Assert.Same(expected, picture);
        // The background has alpha zero, so every pixel with some alpha belongs to the drawn
        // track.
        Assert.True(picture.CountPixels(c => c.A > 0) > 1000, "the track shows on the picture");
    }

    [Fact]
    public void Playing_a_pack_writes_its_recipe_races_its_track_with_an_empty_palette_and_my_track_brings_the_stock_back()
    {
        using var bed = new SlotsBed();
        // Shows that the palette starts with pieces; otherwise the empty palette later on would
        // prove nothing.
        Assert.True(bed.Palette.TrackpiecesInHand.Count > 0);
        bed.Click(SlotsView.OpenButtonName);
        bed.Click(SlotsView.PacksButtonName);
        bed.Host.Step(3);
        var cards = bed.Deck.Pages.SelectMany(p => p.GetComponentsInChildren<LoadTrackPack>()).ToList();
        Assert.Equal(PremadeTracks.Starters, cards.Select(c => c.id).Order());
        var card = cards.Single(c => c.id == "Track2");
        Assert.IsType<Picture>(card.GetComponent<CarIconHolder>()!.Image!.sprite);

        bed.Click(SlotsView.CardPlayName, card.SceneObject);
        bed.Host.Step(3);

        // Index 1 is the second premade track, "Track2", the same one whose card was clicked.
        var recipe = PremadeTracks.Count(PremadeTracks.Ensure(bed.World)[1].GetComponent<PremadeTrack>()!.pieces);
        Assert.Equal(1, bed.Prefs.GetInt(PlayerPrefNames.UsingPack));
        // Goes over all piece kinds, not just those in the recipe, so a count written for a kind
        // the pack does not use is caught too.
        foreach (var kind in SnapLoop.Game.Track.Shapes.PieceKinds.All)
        {
            var entry = recipe.FindIndex(r => r.Name == kind.Name);
            Assert.Equal(entry >= 0, bed.Prefs.HasKey(kind.Name + LoadTrackPack.PackSuffix));
            if (entry >= 0)
            {
                Assert.Equal(recipe[entry].Count, bed.Prefs.GetInt(kind.Name + LoadTrackPack.PackSuffix));
            }
        }

        Assert.Equal(LoadTrackPack.RecipeText, bed.Prefs.GetString(LoadTrackPack.RecipeKey));

        // The board came back in pack mode: the palette is empty, the pack's track is laid and accepted.
        var gm = bed.Game;
        bed.Host.WaitUntil("the pack's track", () => gm.completedTrack, 30);
        Assert.Empty(bed.Palette.TrackpiecesInHand);
        // The plan lists the pieces after the start piece, while trackPieces holds the start piece
        // as well, hence the one added. Temporary and destroyed pieces are left out.
        Assert.Equal(PremadeTracks.Plans[1].Kinds.Length + 1, gm.trackPieces.Count(p => !p.isTemporary && p.IsAlive()));
        // Pack counts are stored under the kind's name with PackSuffix, which keeps them apart
        // from the player's count under the plain name.
        Assert.True(bed.Prefs.GetInt("Straight") > 0, "the player's own stock is kept");

        // The button becomes visible some time after the track is accepted, so the test waits
        // until it is active together with its parents.
        bed.Host.WaitUntil("the way back", () => bed.World.Find(SlotsView.LeavePackButtonName) is { ActiveInHierarchy: true }, 10);
        bed.Click(SlotsView.LeavePackButtonName);
        bed.Host.Step(3);
        Assert.False(bed.Prefs.HasKey(PlayerPrefNames.UsingPack));
        Assert.False(bed.Prefs.HasKey("Loop_Right" + LoadTrackPack.PackSuffix));
        Assert.False(bed.Game.completedTrack);
        // Only the start piece is left: the pack's track went with the pack.
        Assert.Equal(1, bed.Game.trackPieces.Count(p => !p.isTemporary));
        Assert.True(bed.Palette.TrackpiecesInHand.Count > 0);
    }

    [Fact]
    public void A_pack_flag_left_without_a_track_ends_so_the_palette_fills_again()
    {
        // Sets the flag without choosing any pack track. If the flag stayed, the palette would
        // remain empty with nothing to play.
        using var bed = new SlotsBed(b => b.Prefs.SetInt(PlayerPrefNames.UsingPack, 1));
        bed.Host.Step(2);
        Assert.False(bed.Prefs.HasKey(PlayerPrefNames.UsingPack));
        Assert.True(bed.Palette.TrackpiecesInHand.Count > 0);
        Assert.False(bed.Game.completedTrack);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_deck_with_nothing_owned_builds_one_empty_page(bool trackDeck)
    {
        using var bed = new SlotsBed();
        // A track or car counts as owned while the preferences hold a key with its name, so
        // deleting the keys empties both decks.
        foreach (var item in PremadeTracks.Ensure(bed.World))
        {
            bed.Prefs.DeleteKey(item.Name);
        }

        foreach (var car in SnapLoop.Game.Cars.CarTemplates.LoadAll(bed.World))
        {
            bed.Prefs.DeleteKey(car.Name);
        }

        var deck = bed.Deck;
        // The deck is closed before its kind changes, so the pages checked are the ones built when
        // it opens.
        bed.Menu.trackDeck!.SetActive(false);
        deck.isTrackDeck = trackDeck;
        bed.Menu.OpenTrackDeck();
        bed.Host.Step(2);

        var page = Assert.Single(deck.Pages);
        Assert.Equal("Page-1", page.Name);
        Assert.Empty(page.GetComponentsInChildren<CarIconHolder>());
        Assert.Equal(0, deck.numberOfLevels);

        // The track deck's way back to the player's own track and saved tracks is still there.
        Assert.Equal(trackDeck ? 2 : 0, page.Transform.ChildCount);
    }

    [Fact]
    public void The_car_deck_shows_the_owned_cars_from_their_icon_models()
    {
        using var bed = new SlotsBed();
        var deck = bed.Deck;
        deck.isTrackDeck = false;
        bed.Menu.OpenTrackDeck();
        bed.Host.Step(30);

        // The expected number is counted from the same ownership keys, so the test does not depend
        // on which cars a new player starts with.
        var owned = SnapLoop.Game.Cars.CarTemplates.LoadAll(bed.World).Count(c => bed.Prefs.HasKey(c.Name));
        Assert.True(owned > 0);
        Assert.Equal(owned, deck.numberOfLevels);
        Assert.Equal(owned, bed.World.Resources.LoadAll<SceneObject>(CarsDeck.CarIconsFolder).Count);
        var icons = deck.Pages.SelectMany(p => p.GetComponentsInChildren<CarIconHolder>()).ToList();
        Assert.Equal(owned, icons.Count);
        Assert.IsType<Picture>(icons[0].Image!.sprite);
    }
}
