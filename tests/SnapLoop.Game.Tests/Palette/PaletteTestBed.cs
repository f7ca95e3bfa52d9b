using System.Numerics;
using SnapLoop.Game.AR;
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Palette;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Palette;

/// <summary>
/// A headless board with the palette at the bottom and the board registered (unless told not to):
/// the composed game, with the bare board scene and the palette on it.
/// </summary>
internal sealed class PaletteTestBed : IDisposable
{
    public const string SceneName = "Palette Board";

    public PaletteTestBed(IReadOnlyDictionary<string, int> stock, bool placeBoard = true, bool deck = false, GameOptions? options = null)
    {
        Host = new GameHost();
        Composed = SnapLoopGame.Compose(World, options);
        foreach (var (kind, count) in stock)
        {
            Prefs.SetInt(kind, count);
        }

        World.Scenes.Register(SceneName, 0, (w, _) =>
        {
            var board = BoardScene.Build(w, Events);
            var gm = board.Game;
            var ar = w.CreateObject("ARManager");
            ar.SetActive(false);
            var manager = ar.AddComponent<ARManager>();
            manager.arObject = gm.startPoint;
            if (placeBoard)
            {
                ar.SetActive(true);
            }

            var canvas = board.Canvas;
            List = PaletteView.Create(w, canvas, out var container);
            gm.PieceListContainer = container;
            if (deck)
            {
                var deckObject = UiFactory.CreateElement(canvas.Transform, "Deck", new Vector2(1280, 600));
                deckObject.Anchor(Vector2.Zero, new Vector2(1280, 600), Vector2.Zero);
                deckObject.SceneObject.SetActive(false);
                var holder = UiFactory.CreateElement(deckObject.Transform, "Deck Pages", new Vector2(1000, 400));
                holder.Anchor(Vector2.Zero, new Vector2(1000, 400), Vector2.Zero);
                var d = deckObject.SceneObject.AddComponent<TrackDeck>();
                d.levelHolder = holder;
                d.levelIcon = List.levelIcon;
                d.thisCanvas = canvas;
                d.iconSpacing = new Vector2(20, 20);
                Deck = d;
            }
        });
        World.Scenes.LoadSceneNow(SceneName);
        Game = World.FindObjectOfType<GameManager>()!;
        Host.Step(2);
    }

    public GameHost Host { get; }

    public World World => Host.World;

    public Platform.Storage.PrefStore Prefs => Host.Prefs;

    public ComposedGame Composed { get; }

    public GameEvents Events => Composed.Events;

    public GameManager Game { get; }

    public PiecesList List { get; private set; } = null!;

    public TrackDeck? Deck { get; private set; }

    /// <summary>The game's own reset, which composing the bed already does.</summary>
    public static void ResetClassWideState() => ClassWideState.Reset();

    public TrackPieceHolder Icon(string kind) => Icons(List.levelHolder!.SceneObject).Single(h => h.SceneObject.Name == kind);

    public static List<TrackPieceHolder> Icons(SceneObject under)
    {
        var found = new List<TrackPieceHolder>();
        under.GetComponentsInChildren(found);
        return found;
    }

    /// <summary>The icon's centre on the screen, after the last layout.</summary>
    public Vector2 ScreenCentre(Component c) => c.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>Presses on the icon and drags up onto the board, without releasing.</summary>
    public void DragOutOf(TrackPieceHolder icon, Vector2 to)
    {
        var from = ScreenCentre(icon);
        Host.Input.Drag(from, to, steps: 10, release: false);
        Host.PlayInput();
    }

    /// <summary>
    /// The screen point over the ground from which a held piece reaches the start piece's free
    /// rear end and the preview laid there.
    /// </summary>
    public Vector2 OverStartEnd()
    {
        var end = Game.StartPiece_!.rearSnapPoint!;
        var heading = end.Transform.Forward with { Y = 0 };
        var p = end.ContactPosition + (Vector3.Normalize(heading) * 0.5f) + new Vector3(0, 0, -0.5f);
        var screen = Game.mainCamera!.WorldToScreenPoint(p with { Y = 0 });
        return new Vector2(screen.X, screen.Y);
    }

    public void ReleaseAt(Vector2 at)
    {
        Host.Input.Release(at);
        Host.PlayInput();
    }

    public void Dispose() => Host.Dispose();
}
