using System.Numerics;
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Palette;
using SnapLoop.Game.Tests.Palette;
using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Track;

/// <summary>
/// The board a player builds on (real piece meshes, table, palette, build camera), drawn by the
/// headless backend, with only the given kinds in stock. Pieces are dragged out of the palette
/// and let go with the scripted pointer, as the mouse does it.
/// </summary>
internal sealed class PlayedBoardBed : IDisposable
{
    /// <param name="dataFolder">A data folder of the caller's with a SQLite store in it, so a second bed on it is a relaunch.</param>
    public PlayedBoardBed(IReadOnlyDictionary<string, int> stock, string? dataFolder = null)
    {
        Host = dataFolder is null ? new GameHost() : new GameHost(new GameHostOptions { DataFolder = dataFolder, UseSqliteStore = true });
        SnapLoopGame.Compose(World);
        foreach (var kind in PieceKinds.All)
        {
            Host.Prefs.SetInt(kind.Name, stock.TryGetValue(kind.Name, out var n) ? n : 0);
        }

        Backend = new HeadlessRenderBackend(640, 360);
        Backend.AttachTo(World);
        World.Scenes.LoadSceneNow(PlayableBoard.SceneName);
        Game = World.FindObjectOfType<GameManager>()!;
        Host.Step(3);
    }

    public GameHost Host { get; }

    public World World => Host.World;

    public HeadlessRenderBackend Backend { get; }

    public GameManager Game { get; }

    public Camera Camera => Game.mainCamera!;

    /// <summary>The free rear end of the last piece laid.</summary>
    public SnapPoint OpenEnd => Game.trackPieces.Last(p => p.IsAlive() && !p.isTemporary && p.rearSnapPoint is { isEmpty: true }).rearSnapPoint!;

    public Label Message => World.FindObjectOfType<BoardMessageLine>()!.prompText!;

    public TrackPieceHolder Icon(string kind) => PaletteTestBed.Icons(World.FindObjectOfType<PiecesList>()!.levelHolder!.SceneObject).First(h => h.SceneObject.Name == kind);

    /// <summary>Presses on the kind's palette icon and drags onto the board at <paramref name="to"/>, without letting go.</summary>
    public TrackPiece DragOut(string kind, Vector2 to)
    {
        var icon = Icon(kind);
        Host.Step();
        var from = icon.GetComponent<RectTransform>()!.ScreenRect.Center;
        Host.Input.Drag(from, to, steps: 20, release: false);
        Host.PlayInput(2);
        Assert.True(icon.trackPiece.IsAlive(), $"dragging the {kind} icon gave no piece");
        return icon.trackPiece.GetComponent<TrackPiece>()!;
    }

    /// <summary>Moves the held pointer to <paramref name="to"/> in small steps.</summary>
    public void MoveTo(Vector2 from, Vector2 to)
    {
        for (var i = 1; i <= 10; i++)
        {
            Host.Input.MoveTo(Vector2.Lerp(from, to, i / 10f));
        }

        Host.PlayInput(2);
    }

    public void LetGo(Vector2 at)
    {
        Host.Input.Release(at);
        Host.PlayInput(3);
    }

    /// <summary>The one preview on the board, once it is there.</summary>
    public TrackPiece Preview()
    {
        Assert.True(Host.StepUntil(() => Game.transparentPieces.Any(p => p.IsAlive() && p.ActiveInHierarchy), 5), "no preview was offered");
        return Game.transparentPieces.Single(p => p.IsAlive() && p.ActiveInHierarchy).GetComponent<TrackPiece>()!;
    }

    /// <summary>Drags the kind out, lets go over the middle of the drawn preview, and returns the piece.</summary>
    public TrackPiece DropOnPreview(string kind)
    {
        var start = new Vector2(100, 150);
        var piece = DragOut(kind, start);
        var centre = ScreenRect(Preview()).Center;
        MoveTo(start, centre);
        LetGo(centre);
        return piece;
    }

    /// <summary>The screen rectangle the piece's visible mesh covers.</summary>
    public RectF ScreenRect(TrackPiece piece)
    {
        var renderer = piece.FirstRenderer()!;
        var b = renderer.Mesh!.Bounds.Transformed(renderer.Transform.LocalToWorldMatrix);
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var s = Camera.WorldToScreenPoint(corner);
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }

        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Draws a frame and keeps it.</summary>
    public Picture Screenshot()
    {
        Backend.RequestScreenshot();
        Host.Step();
        return Backend.LastScreenshot!;
    }

    /// <summary>Pixels inside <paramref name="rect"/> that match now and did not in <paramref name="before"/>.</summary>
    public static int NewPixels(Picture before, Picture after, RectF rect, Func<Color32, bool> match)
    {
        var count = 0;
        var x0 = Math.Max(0, (int)rect.X);
        var y0 = Math.Max(0, (int)rect.Y);
        var x1 = Math.Min(after.Width, (int)MathF.Ceiling(rect.X + rect.Width));
        var y1 = Math.Min(after.Height, (int)MathF.Ceiling(rect.Y + rect.Height));
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (match(after.GetPixel(x, y)) && !match(before.GetPixel(x, y)))
                {
                    count++;
                }
            }
        }

        return count;
    }

    public void Dispose()
    {
        Backend.DetachFrom(World);
        Backend.Dispose();
        Host.Dispose();
        BoardTestBed.ResetClassWideState();
    }
}
