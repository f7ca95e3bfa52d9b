using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using SnapLoop.Game.AR;
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Services;
using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.IO;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Storage;

/// <summary>
/// The track file manager of a board: saves the island's finished track to its file with a small
/// preview picture and the file's name in the store, loads a saved file back under the board
/// root and feeds the pieces' way points into the car path, keeps the track being laid in a work
/// file so a restart does not lose it, and exports and imports tracks. Every file read passes
/// the checks of <see cref="TrackFile"/> before a single piece is spawned.
/// </summary>
public sealed class SaveAndLoadTrack : GameSystem
{
    public const string IconSuffix = "Icon";
    public const int IconSize = 80;
    public const string CouldNotLoadMessage = "This track could not be loaded";
    public const string CouldNotSaveMessage = "This track could not be saved";
    public const float MessageSeconds = 2f;

    /// <summary>The preview looks down on the board from in front, as the board camera does, over the play mat's colour.</summary>
    public static readonly Vector3 IconView = new(0f, -1f, 0.6f);

    public static Color IconBackground => PlayableBoard.MatColor;

    /// <summary>Set by every load and cleared by the car restore, so the island's cars come back once per load (cleared by <see cref="ClassWideState.Reset"/>).</summary>
    public static bool isSaveTrackLoaded;

    /// <summary>The last saved or loaded track.</summary>
    public Data data = new();

    private bool isLoading;
    private SceneObject? startPoint;

    /// <summary>Why the last load, export or import failed; null after one that worked.</summary>
    public string? LastProblem { get; private set; }

    /// <summary>The board root the last spawn put its pieces under.</summary>
    public SceneObject? StartPoint => startPoint;

    // ---- reading, for every reader of track files (slots, packs, imports)

    /// <summary>Reads a track with every check; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static Data Read(Stream stream) => TrackFile.Read(stream);

    /// <summary>Reads a track with every check; false, with the reason, when it is not one.</summary>
    public static bool TryRead(Stream stream, [NotNullWhen(true)] out Data? track, [NotNullWhen(false)] out string? problem) =>
        TrackFile.TryRead(stream, out track, out problem);

    // ---- saving

    /// <summary>Response action of the closed-track panel's save control: saves the current island's track, then completes it.</summary>
    public void SaveToXML()
    {
        var map = GameManager.MapName;
        var file = TrackFile.FileNameOf(map);
        var prefs = World.Prefs;
        var saved = false;
        if (!TrackFile.IsSafeFileName(file))
        {
            DebugLogger.LogWarning($"The map name '{map}' cannot name a track file; the track is not saved.");
        }
        else
        {
            try
            {
                Encode(file);
                saved = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DebugLogger.LogWarning($"The track of {map} could not be written: {e.Message}");
            }
        }

        if (saved)
        {
            var root = GameManager.isARScene ? ArBoard() : gameManager?.startPoint;
            if (root.IsAlive())
            {
                prefs.SetString(map + IconSuffix, Convert.ToBase64String(RenderIcon(World, root).EncodePng()));
            }

            prefs.SetString(map, file);
            if (gameManager is { } gm)
            {
                gm.xmlFile = file;
            }

            // The track is saved: the work in progress it grew from is done with.
            DeleteWorkFile(map);
            prefs.Save();
        }
        else
        {
            ShowMessage(CouldNotSaveMessage);
        }

        // The player goes on racing on it even when the file could not be written; the work file still holds it.
        eventsManager?.OnTrackCompletedEvent?.Raise();
        eventsManager?.OnSavedTrackEvent?.Raise();
        if (saved)
        {
            AnalyticsManager.TrackCreated_Event(World);
        }
    }

    /// <summary>Renders the tree under <paramref name="root"/> (the object itself, not a copy) into the 80 × 80 preview.</summary>
    public static Picture RenderIcon(World world, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Graphics.RenderPreview(root, IconSize, IconSize, IconBackground, IconView);
    }

    /// <summary>Fills <see cref="data"/> from the board and writes it to the tracks folder under <paramref name="fileName"/>.</summary>
    private void Encode(string fileName)
    {
        data.gameObjectList.Clear();
        data.nodes.Clear();
        var gm = gameManager;
        var pieces = gm?.trackPieces;
        DebugLogger.LogMessage("Name of track : Game Manager value => " + ((pieces?.Count ?? 1) - 1).ToString(CultureInfo.InvariantCulture));
        if (pieces is not null)
        {
            for (var i = 1; i < pieces.Count; i++)
            {
                var piece = pieces[i];
                if (!piece.IsAlive() || piece.isTemporary)
                {
                    continue;
                }

                data.gameObjectList.Add(Record(piece));
                DebugLogger.LogMessage("Name of track pieces : " + piece.Name);
            }
        }

        if (trackWaypointHandler?.GetAllWaypoints() is { } path)
        {
            foreach (var node in path)
            {
                data.nodes.Add(new TransformComponent { position = new SavedVector3(node.Position) });
            }
        }

        TrackFile.WriteTrack(World, fileName, TrackFile.Encode(data));
    }

    private static SavableObject Record(TrackPiece piece) => new()
    {
        name = piece.Name,
        transform = new TransformComponent
        {
            position = new SavedVector3(piece.Transform.LocalPosition),
            rotation = new SavedQuaternion(piece.Transform.LocalRotation),
        },
    };

    // ---- loading

    /// <summary>
    /// Loads the track file <paramref name="name"/> (a plain file name in the tracks folder, as
    /// stored under the map-name key). Returns the records processed, or −1 when the file could
    /// not be used: nothing was spawned, the file was moved aside and the player was told.
    /// </summary>
    public int LoadTrack(string name)
    {
        DebugLogger.LogMessage("Loading Track " + name);
        isLoading = false;
        isSaveTrackLoaded = true;
        if (!TrackFile.IsSafeFileName(name))
        {
            // A stored name is outside input: one that could leave the tracks folder is never joined to it.
            DebugLogger.LogWarning($"The stored track name '{name}' is not a plain file name; it is not loaded.");
            isSaveTrackLoaded = false;
            LastProblem = "not a plain file name";
            ShowMessage(CouldNotLoadMessage);
            return -1;
        }

        var count = Decode(Path.Combine(TrackFile.TracksFolder(World), name));
        if (count < 0)
        {
            isSaveTrackLoaded = false;
        }

        return count;
    }

    /// <summary>Response action: loads the current island's file once, then opens the saved-slot list.</summary>
    public void LoadFromXML()
    {
        if (!isLoading)
        {
            isSaveTrackLoaded = true;
            var file = TrackFile.FileNameOf(GameManager.MapName);
            var count = TrackFile.IsSafeFileName(file) ? Decode(Path.Combine(TrackFile.TracksFolder(World), file)) : -1;
            if (count >= 0)
            {
                eventsManager?.OnTrackCompletedEvent?.Raise();
            }
            else
            {
                isSaveTrackLoaded = false;
            }
        }

        eventsManager?.OnOpenSavedSlotsEvent?.Raise();
        isLoading = true;
    }

    /// <summary>Reads the file with every check and spawns its pieces; −1 (nothing spawned, the file set aside, the player told) when it cannot be used.</summary>
    private int Decode(string path)
    {
        if (!TrackFile.TryReadFile(path, out var read, out var problem))
        {
            Refuse(path, problem);
            return -1;
        }

        LastProblem = null;
        data = read;
        eventsManager?.OnLoadedTrackEvent?.Raise();
        return SpawnPieces(read);
    }

    private void Refuse(string path, string problem)
    {
        LastProblem = problem;
        var aside = TrackFile.SetAside(World, path);
        DebugLogger.LogWarning($"The track '{path}' could not be loaded ({problem})" + (aside is null ? "." : $"; it was moved to '{aside}'."));
        ShowMessage(CouldNotLoadMessage);
    }

    /// <summary>
    /// Creates the record's pieces under the board root in file order, each exactly where the
    /// file puts it, in the chain after the one before (as if laid there), and appends their way
    /// points to the car path. A name with no template is skipped. During a rebuild the pieces
    /// already laid are taken away first (the start piece and the cars stay). Returns the
    /// records processed.
    /// </summary>
    public int SpawnPieces(Data track)
    {
        ArgumentNullException.ThrowIfNull(track);
        var gm = gameManager;
        startPoint = GameManager.isARScene ? ArBoard() : World.FindWithTag(GameManager.StartPointTag);
        if (!startPoint.IsAlive())
        {
            DebugLogger.LogWarning("There is no board to lay the saved track on.");
            return 0;
        }

        if (GameManager.isReConstruct)
        {
            ClearBoard(gm);
        }

        var path = trackWaypointHandler;
        var previous = gm is null ? null : LastLaid(gm);
        if (gm is not null && path is not null && path.NumberOfWaypoints() == 0 && !gm.puzzleMode
            && gm.StartPiece_.IsAlive() && gm.StartPiece_.rearSnapPoint.IsAlive())
        {
            // The start piece's end is the path's first node, ahead of every piece that follows it.
            path.AddWaypoint(gm.StartPiece_.rearSnapPoint.Transform);
        }

        var processed = 0;
        foreach (var record in track.gameObjectList)
        {
            processed++;
            var template = FindTemplate(gm, record.name);
            if (template is null)
            {
                DebugLogger.LogWarning($"The saved piece '{record.name}' has no template; it is skipped.");
                continue;
            }

            var copy = World.Instantiate(template, startPoint.Transform);
            copy.Name = template.Name;
            copy.Transform.LocalPosition = record.transform.position.ToVector3();
            copy.Transform.LocalRotation = record.transform.rotation.ToQuaternion();
            if (copy.GetComponent<TrackPiece>() is { } piece)
            {
                if (previous is not null)
                {
                    piece.TakePlaceAfter(previous);
                }

                path?.AddWaypoints(piece.WayPoints);
                previous = piece;
            }
        }

        gm?.PlaceMarkersAtChainEnds();
        DebugLogger.LogMessage("Generating Nodes Now");
        return processed;
    }

    /// <summary>A rebuild loads a track over the one being rebuilt: every laid piece goes, the start piece and the cars stay.</summary>
    private void ClearBoard(GameManager? gm)
    {
        if (gm is null)
        {
            return;
        }

        gm.DestroyPreviews();
        var path = trackWaypointHandler;
        for (var i = gm.trackPieces.Count - 1; i >= 1; i--)
        {
            var piece = gm.trackPieces[i];
            if (piece.IsAlive())
            {
                path?.RemoveWayPoints(piece.WayPoints);
                World.Destroy(piece.SceneObject);
            }

            gm.trackPieces.RemoveAt(i);
        }

        if (startPoint is not null && startPoint.Transform.ChildCount > 0)
        {
            startPoint.Transform.GetChild(0).LocalPosition = Vector3.Zero;
        }

        gm.StartPiece_?.rearSnapPoint?.Release();
    }

    private static TrackPiece? LastLaid(GameManager gm)
    {
        for (var i = gm.trackPieces.Count - 1; i >= 0; i--)
        {
            var p = gm.trackPieces[i];
            if (p.IsAlive() && !p.isTemporary && !p.isHolding && (i == 0 || p.IsSnapped()))
            {
                return p;
            }
        }

        return null;
    }

    private SceneObject? FindTemplate(GameManager? gm, string name)
    {
        // The start piece belongs to the board and is never saved: a file that names one gets none.
        if (string.IsNullOrEmpty(name) || name == PieceKinds.StartPieceName)
        {
            return null;
        }

        return gm is not null ? gm.FindTrackPieceResourceByName(name) : World.Resources.Load(TrackPieceTemplates.PiecesFolder + name);
    }

    private SceneObject? ArBoard() => World.FindObjectOfType<ARManager>()?.arObject;

    private void ShowMessage(string text) => World.FindObjectOfType<BoardMessageLine>()?.Show(text, MessageSeconds);

    // ---- the track being laid

    /// <summary>The work file of a map: its track while it is being laid, outside the tracks folder.</summary>
    public string WorkFilePath(string mapName) => Path.Combine(TrackFile.WorkFolder(World), TrackFile.FileNameOf(mapName));

    /// <summary>
    /// Called after every lay and undo: the laid chain (start piece excluded) goes to the island's
    /// work file, so a restart puts it back; with nothing laid the work file goes.
    /// </summary>
    public void KeepWorkInProgress()
    {
        var gm = gameManager;
        var map = GameManager.MapName;
        if (gm is null || gm.completedTrack || !TrackFile.IsSafeFileName(TrackFile.FileNameOf(map)))
        {
            return;
        }

        var work = new Data();
        for (var i = 1; i < gm.trackPieces.Count; i++)
        {
            var piece = gm.trackPieces[i];
            if (piece.IsAlive() && !piece.isTemporary && !piece.isHolding && piece.IsSnapped())
            {
                work.gameObjectList.Add(Record(piece));
            }
        }

        try
        {
            if (work.gameObjectList.Count == 0 && !GameManager.isReConstruct)
            {
                DeleteWorkFile(map);
                return;
            }

            AtomicFile.WriteAllBytes(WorkFilePath(map), TrackFile.Encode(work));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLogger.LogWarning($"The track being laid on {map} could not be kept: {e.Message}");
        }
    }

    /// <summary>
    /// On opening an island with no saved track: lays the chain of its work file again, so a
    /// track that was being laid when the game ended comes back as it was (its pieces were taken
    /// from the stock when they were laid). An unreadable work file is moved aside. Returns the
    /// pieces laid again.
    /// </summary>
    public int RestoreWorkInProgress()
    {
        var path = WorkFilePath(GameManager.MapName);
        if (!File.Exists(path))
        {
            return 0;
        }

        if (!TrackFile.TryReadFile(path, out var work, out var problem))
        {
            Refuse(path, problem);
            return 0;
        }

        DebugLogger.LogMessage("Laying again the track being built: " + work.gameObjectList.Count.ToString(CultureInfo.InvariantCulture) + " pieces");
        return SpawnPieces(work);
    }

    /// <summary>
    /// On opening an island whose saved track <paramref name="saved"/> has just been loaded while a
    /// work file is left: a rebuild was under way when the game ended. The saved track is the one
    /// that comes back, so the stock is put back to what it was before the rebuild: what the
    /// unfinished chain held returns to the stock and what the saved track holds leaves it.
    /// </summary>
    public void SettleUnfinishedRebuild(Data saved)
    {
        ArgumentNullException.ThrowIfNull(saved);
        var map = GameManager.MapName;
        var path = WorkFilePath(map);
        if (!File.Exists(path))
        {
            return;
        }

        if (TrackFile.TryReadFile(path, out var work, out var problem))
        {
            var change = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in work.gameObjectList)
            {
                change[p.name] = change.GetValueOrDefault(p.name) + 1;
            }

            foreach (var p in saved.gameObjectList)
            {
                change[p.name] = change.GetValueOrDefault(p.name) - 1;
            }

            ReturnToStock(change);
            DeleteWorkFile(map);
        }
        else
        {
            DebugLogger.LogWarning($"The unfinished rebuild of {map} could not be read ({problem}).");
            TrackFile.SetAside(World, path);
        }
    }

    private void ReturnToStock(Dictionary<string, int> change)
    {
        var prefs = World.Prefs;
        foreach (var (kind, delta) in change)
        {
            // Only real piece kinds are stock keys; a file naming anything else changes no other key.
            if (delta == 0 || kind == PieceKinds.StartPieceName || PieceKinds.Find(kind) is null)
            {
                continue;
            }

            prefs.SetInt(kind, Math.Max(0, GameManager.SaturatingAdd(prefs.GetInt(kind), delta)));
        }
    }

    private void DeleteWorkFile(string map)
    {
        try
        {
            var path = WorkFilePath(map);
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLogger.LogWarning($"The work file of {map} could not be deleted: {e.Message}");
        }
    }

    // ---- export and import

    /// <summary>
    /// Writes the saved track of <paramref name="mapName"/> to <paramref name="destinationPath"/>,
    /// after reading it with every check (an unreadable file is not passed on) and leaving out
    /// pieces this game does not know. False, with <see cref="LastProblem"/>, when it cannot.
    /// </summary>
    public bool ExportTrack(string mapName, string destinationPath)
    {
        ArgumentNullException.ThrowIfNull(destinationPath);
        var file = TrackFile.FileNameOf(mapName ?? string.Empty);
        if (!TrackFile.IsSafeFileName(file))
        {
            return Fail($"'{mapName}' is not a map name a track file can be named after");
        }

        var stored = World.Prefs.GetString(mapName!);
        if (TrackFile.IsSafeFileName(stored))
        {
            file = stored;
        }

        if (!TrackFile.TryReadFile(Path.Combine(TrackFile.TracksFolder(World), file), out var track, out var problem))
        {
            return Fail($"the track of {mapName} cannot be read: {problem}");
        }

        if (Directory.Exists(destinationPath))
        {
            return Fail($"'{destinationPath}' is a folder; name the file to write");
        }

        KnownPiecesOnly(track);
        try
        {
            AtomicFile.WriteAllBytes(destinationPath, TrackFile.Encode(track));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail($"'{destinationPath}' cannot be written: {e.Message}");
        }

        LastProblem = null;
        return true;
    }

    /// <summary>
    /// Makes the file at <paramref name="sourcePath"/> the saved track of <paramref name="mapName"/>.
    /// The file is read with every check and must hold at least one known piece before anything
    /// is replaced; unknown pieces are left out. The previous track is kept as the backup, a
    /// track being laid on that map gives its pieces back to the stock, and the preview and
    /// file-name keys are written. False, with <see cref="LastProblem"/>, when nothing was changed.
    /// </summary>
    public bool ImportTrack(string sourcePath, string mapName)
    {
        ArgumentNullException.ThrowIfNull(sourcePath);
        var file = TrackFile.FileNameOf(mapName ?? string.Empty);
        if (!TrackFile.IsSafeFileName(file))
        {
            return Fail($"'{mapName}' is not a map name a track file can be named after");
        }

        if (!TrackFile.TryReadFile(sourcePath, out var track, out var problem))
        {
            return Fail($"'{sourcePath}' is not a track: {problem}");
        }

        KnownPiecesOnly(track);
        if (track.gameObjectList.Count == 0)
        {
            return Fail($"'{sourcePath}' holds no piece this game knows");
        }

        try
        {
            TrackFile.WriteTrack(World, file, TrackFile.Encode(track));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"the track of {mapName} cannot be written: {e.Message}");
        }

        var prefs = World.Prefs;
        var workPath = WorkFilePath(mapName!);
        if (File.Exists(workPath) && TrackFile.TryReadFile(workPath, out var work, out _))
        {
            var back = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in work.gameObjectList)
            {
                back[p.name] = back.GetValueOrDefault(p.name) + 1;
            }

            ReturnToStock(back);
        }

        DeleteWorkFile(mapName!);
        prefs.SetString(mapName!, file);
        prefs.SetString(mapName! + IconSuffix, Convert.ToBase64String(RenderTrackIcon(track).EncodePng()));
        prefs.Save();
        data = track;
        LastProblem = null;
        return true;
    }

    /// <summary>The preview of a track that is not on a board: laid on a start piece far from everything, rendered, taken away.</summary>
    public Picture RenderTrackIcon(Data track)
    {
        ArgumentNullException.ThrowIfNull(track);
        var root = World.CreateObject("Track Preview");
        root.Transform.Position = new Vector3(1000f, 1000f, 1000f);
        try
        {
            if (World.Resources.Load(TrackPieceTemplates.PiecesFolder + PieceKinds.StartPieceName) is { } start)
            {
                Temporary(World.Instantiate(start, root.Transform));
            }

            foreach (var record in track.gameObjectList)
            {
                if (FindTemplate(null, record.name) is not { } template)
                {
                    continue;
                }

                var copy = World.Instantiate(template, root.Transform);
                copy.Transform.LocalPosition = record.transform.position.ToVector3();
                copy.Transform.LocalRotation = record.transform.rotation.ToQuaternion();
                Temporary(copy);
            }

            return RenderIcon(World, root);
        }
        finally
        {
            World.Destroy(root);
        }
    }

    private static void Temporary(SceneObject copy)
    {
        if (copy.GetComponent<TrackPiece>() is { } piece)
        {
            piece.isTemporary = true;
        }
    }

    private void KnownPiecesOnly(Data track)
    {
        var gm = gameManager;
        track.gameObjectList.RemoveAll(p => FindTemplate(gm, p.name) is null);
    }

    private bool Fail(string why)
    {
        LastProblem = why;
        return false;
    }
}
