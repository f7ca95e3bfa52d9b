using System.Numerics;
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Tests.Track;

/// <summary>
/// A headless board: the composed game, the bare board scene (the managers without the playable
/// board's scenery and screens), ten of every piece in stock, the start piece placed. Pieces are dragged as the palette does it: a held copy under the board, moved by
/// the pointer through the camera onto the ground, released by clearing the held flag.
/// </summary>
internal sealed class BoardTestBed : IDisposable
{
    public const int Stock = 10;

    /// <summary>The fewest pieces that close a loop from the start piece: four right turns and a straight.</summary>
    public static readonly string[] SmallestLoop = ["Curve_Right", "Curve_Right", "Straight", "Curve_Right", "Curve_Right"];

    public const string SceneName = "Bare Board";

    /// <param name="dataFolder">A data folder of the caller's with a SQLite store in it, so a second bed on it is a relaunch (stock is then given only where none is stored).</param>
    public BoardTestBed(GameOptions? options = null, string? dataFolder = null)
    {
        Host = dataFolder is null ? new GameHost() : new GameHost(new GameHostOptions { DataFolder = dataFolder, UseSqliteStore = true });
        Composed = SnapLoopGame.Compose(World, options);
        World.Scenes.Register(SceneName, 0, (w, _) => BoardScene.Build(w, Events));
        World.Scenes.LoadSceneNow(SceneName);
        foreach (var kind in PieceKinds.All)
        {
            if (dataFolder is null || !Prefs.HasKey(kind.Name))
            {
                Prefs.SetInt(kind.Name, Stock);
            }
        }

        Game = World.FindObjectOfType<GameManager>()!;
        Host.Step();
        Events.OnPlacedStartPieceEvent.Raise();
        Host.Step();
    }

    public GameHost Host { get; }

    public World World => Host.World;

    public Platform.Storage.PrefStore Prefs => Host.Prefs;

    public ComposedGame Composed { get; }

    public GameEvents Events => Composed.Events;

    public GameManager Game { get; }

    public TrackPiece Start => Game.StartPiece_!;

    public SceneObject Board => Game.startPoint!;

    public Camera Camera => Game.mainCamera!;

    public TrackPiece Last => Game.trackPieces[^1];

    public Platform.UI.Label Message => World.FindObjectOfType<BoardMessageLine>()!.prompText!;

    public SceneObject ClosedTrackPanel => Game.ClosedTrackPanel!;

    /// <summary>The game's own reset, which composing the bed already does.</summary>
    public static void ResetClassWideState() => ClassWideState.Reset();

    /// <summary>What the palette does when a piece is dragged out of it.</summary>
    public TrackPiece BeginDrag(string kind)
    {
        var template = World.Resources.Load(TrackPieceTemplates.PiecesFolder + kind)!;
        var obj = World.Instantiate(template, new Vector3(-1000, -1000, -1000), Quaternion.Identity);
        var piece = obj.GetComponent<TrackPiece>()!;
        piece.isHolding = true;
        obj.Name = template.Name;
        obj.Transform.SetParent(Board.Transform, worldPositionStays: true);
        Prefs.SetInt(kind, Prefs.GetInt(kind) - 1);
        Game.isBuilding = true;
        Game.currentRotation = Board.Transform.EulerAngles;
        Game.currentTrackPiece = obj;
        GameManager.UIOpen = true;
        return piece;
    }

    /// <summary>What the palette does at the end of the drag.</summary>
    public void Release(TrackPiece piece)
    {
        piece.isHolding = false;
        if (!piece.snapPoint.IsAlive())
        {
            piece.isFloating = true;
        }

        Game.isBuilding = false;
        GameManager.UIOpen = false;
    }

    /// <summary>Moves the pointer over a world point and plays that frame.</summary>
    public void PointAt(Vector3 world)
    {
        var screen = Camera.WorldToScreenPoint(world);
        Host.Input.MoveTo(new Vector2(screen.X, screen.Y));
        Host.Step();
    }

    /// <summary>
    /// A point just past the free end, at the end's own height: where a player points to lay a
    /// piece on it (the pointer's ray passes there, and the held piece slides on the ground below).
    /// </summary>
    public static Vector3 AimFor(SnapPoint end) => end.AimPoint;

    /// <summary>Drags a piece onto the open rear end of the chain and lets go.</summary>
    public TrackPiece Place(string kind)
    {
        var end = Last.rearSnapPoint!;
        var piece = BeginDrag(kind);
        Host.Step();
        PointAt(AimFor(end));
        Host.WaitUntil($"{kind} to connect to the open end", () => piece.snapPoint.IsAlive(), 20);
        Release(piece);
        Host.WaitUntil($"{kind} to snap", piece.IsSnapped, 5);
        Host.Step();
        return piece;
    }

    /// <summary>Drags the pieces of <see cref="SmallestLoop"/> onto the open end one by one.</summary>
    public void PlaceSmallestLoop()
    {
        foreach (var kind in SmallestLoop)
        {
            Place(kind);
        }
    }

    public List<TrackPiece> Previews() =>
        Game.transparentPieces.Where(p => p.IsAlive()).Select(p => p.GetComponent<TrackPiece>()!).ToList();

    public void Dispose() => Host.Dispose();
}
