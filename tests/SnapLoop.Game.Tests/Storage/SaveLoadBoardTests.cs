/*
 * Checks that a track survives a relaunch, with its pieces, path, stock and preferences, and that
 * damaged or misplaced files do no harm. A test lays pieces in one world, saves them or leaves
 * them unsaved, then calls Launch for a second world on the same folder and compares the two.
 * BuildAndSave covers the first half and returns the poses as they were laid; Laid and Poses read
 * the pieces of the given world. The folder is the only link between the worlds, so whatever is to
 * be compared must be taken from the old one before the next Launch.
 */
using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Storage;
using SnapLoop.Game.Tests.Track;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Tests.Storage;

/// <summary>Saving a board's track and opening the island again in a new world on the same data folder, as a relaunch does.</summary>
[Collection(BoardCollection.Name)]
public sealed class SaveLoadBoardTests : IDisposable
{
    /// <summary>Six pieces off the start piece, the fourth turned a quarter by the curve before it.</summary>
    private static readonly string[] SixPieces = ["Straight", "Straight", "Curve_Right", "Straight", "Straight_Short", "Curve_Left"];

    /// <summary>
    /// xunit makes a new instance of the class for each test case, so the random name gives every
    /// case a folder of its own. It outlives the worlds, and Dispose removes it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "snaploop-saves-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The world now open, or null before the first Launch. The class owns it: Launch and Dispose
    /// close it, so tests do not.
    /// </summary>
    private BoardTestBed? bed;

    private string TrackPath => Path.Combine(folder, "Tracks", "Map 1.xml");

    private string Backups => Path.Combine(folder, TrackFile.BackupsFolderName);

    public void Dispose()
    {
        // The world goes first, since it may still hold files open in the folder.
        bed?.Dispose();
        try
        {
            // A folder that is missing or still in use raises an IOException, which is swallowed
            // so that cleaning up cannot fail a test that passed.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A new world on the data folder, the old one closed first, as a relaunch.</summary>
    private BoardTestBed Launch()
    {
        bed?.Dispose();
        // The former world is closed at this point, and references to its pieces or preferences
        // should no longer be used. Plain values such as poses and stock counts can be kept.
        bed = new BoardTestBed(dataFolder: folder);
        return bed;
    }

    /// <summary>
    /// The first entry of trackPieces is the start piece, which is never laid by the player and is
    /// not saved. Destroyed and temporary pieces are dropped too.
    /// </summary>
    private static List<TrackPiece> Laid(BoardTestBed b) => b.Game.trackPieces.Skip(1).Where(p => p.IsAlive() && !p.isTemporary).ToList();

    private static (Vector3 Position, Quaternion Rotation)[] Poses(BoardTestBed b) =>
        Laid(b).Select(p => (p.Transform.LocalPosition, p.Transform.LocalRotation)).ToArray();

    /// <summary>
    /// Compares the raw bits of all seven floats, so a change in the last digit fails, and so does
    /// -0 coming back as 0, which ordinary float equality would let through.
    /// </summary>
    private static void AssertSameBits((Vector3 Position, Quaternion Rotation)[] expected, (Vector3 Position, Quaternion Rotation)[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        static int[] Bits(Vector3 p, Quaternion q) => [.. new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }.Select(BitConverter.SingleToInt32Bits)];
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(Bits(expected[i].Position, expected[i].Rotation), Bits(actual[i].Position, actual[i].Rotation));
        }
    }

    private (Vector3, Quaternion)[] BuildAndSave(string[] kinds)
    {
        var b = Launch();
        foreach (var kind in kinds)
        {
            b.Place(kind);
        }

        // Read before saving, so the expected values come from the laying and not from anything
        // the save did to the track.
        var poses = Poses(b);
        b.Game.saveAndLoadTrack!.SaveToXML();
        b.Host.Step();
        return poses;
    }

    [Fact]
    public void Six_laid_pieces_save_as_six_records_and_come_back_in_file_order_with_the_path_rebuilt_from_their_way_points()
    {
        var poses = BuildAndSave(SixPieces);
        var first = bed!;
        Assert.True(first.Game.completedTrack, "saving completes the track");
        // The preference under the island's name is how the next launch finds the file.
        Assert.Equal("Map 1.xml", first.Prefs.GetString("Map 1"));
        var icon = Picture.DecodePng(Convert.FromBase64String(first.Prefs.GetString("Map 1Icon")));
        Assert.Equal((80, 80), (icon.Width, icon.Height));
        var background = SaveAndLoadTrack.IconBackground.ToColor32();
        // The icon has 80 by 80, or 6400, pixels; more than 80 of them must differ clearly from
        // the mat's colour, which an empty picture would not manage.
        Assert.True(icon.CountPixels(c => c.DistanceTo(background) > 40) > 80, "the preview shows the track over the mat");

        var saved = File.OpenRead(TrackPath);
        var data = SaveAndLoadTrack.Read(saved);
        saved.Dispose();
        // Six records for six laid pieces: the start piece is left out of the file, as each board
        // has its own.
        Assert.Equal(SixPieces, data.gameObjectList.Select(o => o.name));
        // The folder holds this one file and nothing else, so neither backups nor half-written
        // files can turn up in the list of saved tracks.
        Assert.Equal(new[] { "Map 1.xml" }, Directory.GetFiles(Path.GetDirectoryName(TrackPath)!).Select(Path.GetFileName));

        // The piece after the right curve is turned a quarter about the vertical axis.
        var turned = data.gameObjectList[3].transform.rotation;
        Assert.Equal(0f, turned.x, 1e-6f);
        Assert.Equal(0f, turned.z, 1e-6f);
        // A quarter turn about Y has sin 45° and cos 45°, both 0.70710677, in y and w. The sign is
        // ignored because a quaternion and its negative describe the same rotation.
        Assert.Equal(0.70710677f, MathF.Abs(turned.y), 1e-5f);
        Assert.Equal(0.70710677f, MathF.Abs(turned.w), 1e-5f);

        var again = Launch();
        again.Host.Step(3);
        Assert.Equal(SixPieces, Laid(again).Select(p => p.Name));
        AssertSameBits(poses, Poses(again));
        Assert.Equal(turned, new SavedQuaternion(Laid(again)[3].Transform.LocalRotation));
        // The path starts at the start piece's rear snap point and continues with the way points
        // of each piece in laid order. The check compares the transforms themselves, so the nodes
        // must belong to the pieces now on the board.
        var expectedPath = new[] { again.Start.rearSnapPoint!.Transform }.Concat(Laid(again).SelectMany(p => p.WayPoints)).ToList();
        Assert.Equal(expectedPath, again.Game.nodes);
        Assert.True(again.Game.completedTrack && again.Game.loadedTrack == "Map 1.xml", "a loaded track is complete");
        Assert.True(SaveAndLoadTrack.isSaveTrackLoaded || again.World.FindObjectOfType<SnapLoop.Game.Cars.CarList>() is null, "the flag waits for a car list to restore the cars");
    }

    [Fact]
    public void Saving_twice_writes_the_same_bytes_and_a_changed_track_keeps_the_previous_file_as_the_backup()
    {
        BuildAndSave(SixPieces[..3]);
        var once = File.ReadAllBytes(TrackPath);
        bed!.Game.saveAndLoadTrack!.SaveToXML();
        // An unchanged track gives identical bytes, which is what allows files to be compared byte
        // for byte below.
        Assert.Equal(once, File.ReadAllBytes(TrackPath));

        // A rebuild of the loaded track opens it at its last piece; three more laid, and it is saved over the first.
        var b = Launch();
        b.Host.Step();
        // Takes the third piece back into the stock, leaving two on the board. Laying from index 2
        // onwards then adds four, which makes the six expected in the file.
        b.Game.ReConstructTrack(0);
        b.Host.Step();
        foreach (var kind in SixPieces[2..])
        {
            b.Place(kind);
        }

        b.Game.saveAndLoadTrack!.SaveToXML();
        Assert.Equal(SixPieces, SaveAndLoadTrack.Read(new MemoryStream(File.ReadAllBytes(TrackPath))).gameObjectList.Select(o => o.name));
        // The backup has to be the three-piece file that stood there before the changed track
        // replaced it.
        Assert.Equal(once, File.ReadAllBytes(Path.Combine(Backups, "Map 1.xml.bak")));
        Assert.Empty(Directory.GetFiles(Backups, "*.tmp"));
    }

    [Theory]
    [InlineData("no nodes")]
    [InlineData("empty nodes")]
    [InlineData("unknown piece")]
    public void A_file_without_nodes_loads_the_same_track_and_an_unknown_piece_is_skipped(string variant)
    {
        var poses = BuildAndSave(SixPieces);
        var text = File.ReadAllText(TrackPath);
        var start = text.IndexOf("<nodes>", StringComparison.Ordinal);
        // Includes the length of the closing tag, so that text[end..] starts right after the
        // element.
        var end = text.IndexOf("</nodes>", StringComparison.Ordinal) + "</nodes>".Length;
        File.WriteAllText(TrackPath, variant switch
        {
            "no nodes" => text[..start] + text[end..],
            "empty nodes" => text[..start] + "<nodes />" + text[end..],
            _ => text.Replace("<name>Straight_Short</name>", "<name>Rocket_Launcher</name>", StringComparison.Ordinal),
        });

        var again = Launch();
        again.Host.Step(3);
        if (variant == "unknown piece")
        {
            // The unknown piece is passed over and the other five keep their order. Poses are not
            // compared in this case.
            Assert.Equal(SixPieces.Where(k => k != "Straight_Short"), Laid(again).Select(p => p.Name));
            return;
        }

        AssertSameBits(poses, Poses(again));
        // One node for the start and one for each way point, although the file had no usable node
        // list: the path comes from the pieces.
        Assert.Equal(1 + Laid(again).Sum(p => p.WayPoints.Count), again.Game.nodes.Count);
    }

    [Fact]
    public void Loading_during_a_rebuild_takes_the_laid_pieces_away_first()
    {
        BuildAndSave(SixPieces);
        var b = Launch();
        b.Host.Step();
        // Holds on to the pieces of the first load, so that the test can tell them from the new
        // ones of the same names.
        var before = Laid(b);
        var files = b.Game.saveAndLoadTrack!;
        // The flag is static and would carry over into later tests, so the finally block resets it
        // even when the assertion fails.
        GameManager.isReConstruct = true;
        try
        {
            // The result is the number of pieces spawned, one for each of the six records.
            Assert.Equal(6, files.SpawnPieces(files.data));
        }
        finally
        {
            GameManager.isReConstruct = false;
        }

        b.Host.Step();
        Assert.All(before, p => Assert.False(p.IsAlive()));
        Assert.Equal(SixPieces, Laid(b).Select(p => p.Name));
        // Had the old path been kept, its nodes would be counted here on top of the new ones.
        Assert.Equal(1 + Laid(b).Sum(p => p.WayPoints.Count), b.Game.nodes.Count);
    }

    [Theory]
    [InlineData("corrupt")]
    [InlineData("missing")]
    [InlineData("outside name")]
    public void A_track_that_cannot_be_used_spawns_nothing_is_set_aside_and_the_player_is_told(string fault)
    {
        BuildAndSave(SixPieces);
        var outside = Path.Combine(folder, "prefs-copy.xml");
        // Copied while the track is still good: the file outside the folder could be loaded, so
        // its name is the only reason to refuse it.
        File.Copy(TrackPath, outside);
        switch (fault)
        {
            case "corrupt":
                // The first 300 characters end in the middle of the XML, so the elements are never
                // closed.
                File.WriteAllText(TrackPath, File.ReadAllText(TrackPath)[..300]);
                break;
            case "missing":
                File.Delete(TrackPath);
                break;
            default:
                // The preference is the way in here: the track file itself stays intact, but the
                // island names one outside the folder.
                bed!.Prefs.SetString("Map 1", "../prefs-copy.xml");
                break;
        }

        var b = Launch();
        b.Host.Step(2);
        // Just the start piece, so nothing of the faulty track reached the board.
        Assert.Single(b.Game.trackPieces);
        Assert.False(b.Game.completedTrack);
        Assert.Equal(string.Empty, b.Game.loadedTrack);
        Assert.True(b.Message.SceneObject.ActiveSelf);
        Assert.Equal(SaveAndLoadTrack.CouldNotLoadMessage, b.Message.text);
        Assert.False(b.Prefs.HasKey("Map 1"), "the next launch does not stumble on it again");
        Assert.True(File.Exists(outside), "a name leaving the tracks folder touches nothing there");
        if (fault == "corrupt")
        {
            Assert.False(File.Exists(TrackPath));
            Assert.True(File.Exists(Path.Combine(Backups, "Map 1.xml.corrupt-1")), "the unreadable file is kept aside");
        }

        // The island is open to build on again.
        b.Place("Straight");
        Assert.Equal(2, b.Game.trackPieces.Count);
    }

    [Fact]
    public void A_track_being_laid_comes_back_after_a_relaunch_with_the_stock_as_it_was()
    {
        var b = Launch();
        b.Place("Straight");
        b.Place("Curve_Right");
        b.Place("Straight");
        var poses = Poses(b);
        // Read after three pieces were laid, so it is the reduced count. Bringing the pieces back
        // must neither charge for them again nor refund them.
        var stock = b.Prefs.GetInt("Straight");
        Assert.False(File.Exists(TrackPath), "nothing is saved as a track");

        var again = Launch();
        again.Host.Step(3);
        Assert.Equal(new[] { "Straight", "Curve_Right", "Straight" }, Laid(again).Select(p => p.Name));
        AssertSameBits(poses, Poses(again));
        Assert.Equal(stock, again.Prefs.GetInt("Straight"));
        Assert.False(again.Game.completedTrack);

        // Building goes on at the restored open end, and undo gives the last piece back.
        again.Place("Straight");
        Assert.Equal(stock - 1, again.Prefs.GetInt("Straight"));
        // The first undo returns the piece just laid and brings the count back to stock; the
        // second returns a restored piece and makes it stock + 1. Restored pieces can thus be
        // undone like fresh ones.
        again.Game.Undo();
        again.Game.Undo();
        again.Host.Step();
        Assert.Equal(stock + 1, again.Prefs.GetInt("Straight"));
        Assert.Equal(new[] { "Straight", "Curve_Right" }, Laid(again).Select(p => p.Name));
    }

    [Fact]
    public void A_closed_loop_left_unsaved_comes_back_and_offers_the_closed_track_panel_again()
    {
        var b = Launch();
        b.PlaceSmallestLoop();
        b.Host.Step();
        Assert.True(b.ClosedTrackPanel.ActiveSelf);

        var again = Launch();
        again.Host.Step(5);
        Assert.Equal(BoardTestBed.SmallestLoop, Laid(again).Select(p => p.Name));
        // The panel shows once more because the restored pieces close the loop, without the player
        // laying anything.
        Assert.True(again.ClosedTrackPanel.ActiveSelf, "the loop is closed again");
        again.Game.saveAndLoadTrack!.SaveToXML();
        again.Host.Step(5);
        Assert.True(again.Game.completedTrack);
        Assert.All(Laid(again), p => Assert.True(p.IsAlive()));
        Assert.Equal(1 + Laid(again).Sum(p => p.WayPoints.Count), again.Game.nodes.Count);
    }

    [Fact]
    public void A_rebuild_left_unfinished_brings_back_the_saved_track_with_the_stock_it_had()
    {
        BuildAndSave(BoardTestBed.SmallestLoop);
        // Distinct is needed because ToDictionary throws on a repeated key, and a loop may use one
        // kind several times.
        var stock = BoardTestBed.SmallestLoop.Distinct().ToDictionary(k => k, k => bed!.Prefs.GetInt(k));
        var b = Launch();
        b.Host.Step();
        b.Game.ReConstructTrack(0);
        b.Host.Step();
        // Opening the loop gives its last piece, a right curve, back to the stock.
        Assert.Equal(stock["Curve_Right"] + 1, b.Prefs.GetInt("Curve_Right"));

        var again = Launch();
        again.Host.Step(2);
        Assert.Equal(BoardTestBed.SmallestLoop, Laid(again).Select(p => p.Name));
        // The saved track is whole again, so the curve handed out by the rebuild must leave the
        // stock; otherwise each abandoned rebuild would earn a piece.
        Assert.All(stock, s => Assert.Equal(s.Value, again.Prefs.GetInt(s.Key)));
        // No working copy of the rebuild remains that a later launch could prefer to the saved
        // track.
        Assert.False(File.Exists(again.Game.saveAndLoadTrack!.WorkFilePath("Map 1")));
    }

    [Fact]
    public void Saving_completes_the_track_then_announces_it_saved_and_sends_the_track_created_event_with_the_path_nodes()
    {
        var b = Launch();
        foreach (var kind in BoardTestBed.SmallestLoop)
        {
            b.Place(kind);
        }

        var heard = new List<string>();
        var listeners = b.World.CreateObject("Order");
        // Kept inactive while the listeners are filled in, so that they switch on with their
        // events already set.
        listeners.SetActive(false);
        // The loaded event is listened to as well, to show that saving does not raise it.
        foreach (var (e, name) in new[] { (b.Events.OnTrackCompletedEvent, "completed"), (b.Events.OnSavedTrackEvent, "saved"), (b.Events.OnLoadedTrackEvent, "loaded") })
        {
            var l = listeners.AddComponent<SnapLoop.Game.Core.EventListener>();
            l.Events = [e];
            l.Response.AddListener(() => heard.Add(name));
        }

        listeners.SetActive(true);
        using var log = SnapLoop.Platform.Diagnostics.EngineLog.Capture();
        b.Game.saveAndLoadTrack!.SaveToXML();

        Assert.Equal(new[] { "completed", "saved" }, heard);
        // Single also fails on a second Track_Created event, so one save must send exactly one.
        var created = SnapLoop.Game.Analytics.AnalyticsRecorder.Of(b.World).RecentEvents().Single(e => e.Sink == SnapLoop.Game.Analytics.AnalyticsSink.Event && e.Name == "Track_Created");
        Assert.Equal(b.Game.nodes.Count, created.NumberOf("Number of Waypoints"));
        Assert.True(log.Contains("DEBUG LOGGER: Name of track : Game Manager value => 5"));
    }

    [Fact]
    public void Load_from_xml_loads_the_islands_file_once_and_opens_the_saved_slots_every_time()
    {
        BuildAndSave(SixPieces);
        // Without this key the launch does not load the island's track, though the file is still
        // there. That leaves the loading to LoadFromXML.
        bed!.Prefs.DeleteKey("Map 1");
        var b = Launch();
        b.Host.Step();
        Assert.Single(b.Game.trackPieces);
        var slots = 0;
        var listener = b.World.CreateObject("Slots");
        listener.SetActive(false);
        var l = listener.AddComponent<SnapLoop.Game.Core.EventListener>();
        l.Events = [b.Events.OnOpenSavedSlotsEvent];
        l.Response.AddListener(() => slots++);
        listener.SetActive(true);

        b.Game.saveAndLoadTrack!.LoadFromXML();
        b.Host.Step();
        Assert.Equal(SixPieces, Laid(b).Select(p => p.Name));
        Assert.True(b.Game.completedTrack);

        b.Game.saveAndLoadTrack.LoadFromXML();
        b.Host.Step();
        // Six and not twelve: the second call adds no pieces, yet it opens the slots again, which
        // makes two in all.
        Assert.Equal(6, Laid(b).Count);
        Assert.Equal(2, slots);
    }
}
