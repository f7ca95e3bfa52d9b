using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Palette;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Frontend.Tutorials;

/// <summary>
/// The board's one-time hints, each placed beside what it is about and never over it: the camera
/// hint on the right under the coins while building, the track-piece hint over the palette pointing down into
/// it, the undo hint over the undo button, the drive hint at the foot of the screen, the
/// level-up hints to the left of the buttons they unlock, and the first-build overlay that dims
/// the board under the controls until the first piece is on its way.
/// </summary>
public static class BoardHints
{
    public const string CameraHintName = "Camera Hint";
    public const string CameraHintText = "Drag the board to look around. Scroll the wheel to zoom.";

    /// <summary>Named so the palette's first drag finds it and puts it away: the player has found the pieces.</summary>
    public const string TrackPieceHintName = "TrackPieceDrag";
    public const string TrackPieceHintText = "These are your pieces. Drag one out onto the board.";
    public const string UndoHintName = "Undo Hint";
    public const string UndoHintText = "Undo takes the last piece back.";
    public const string OverlayName = "First Build Overlay";
    public const string OverlayText = "Drag a piece from the tray onto the board";
    public const string OverlayCanvasName = "First Build Canvas";

    // The keys that remember a dismissed panel. The camera hint's is the board's own key; the
    // others are shown once under keys of their own and need a second key for having been read.
    public const string TrackPieceHintKey = "TrackPieceTutorialFinished";
    public const string DriveHintKey = "CarPlacedTutorialFinished";
    public const string RebuildHintKey = "ReconstructionTutorialDismissed";
    public const string UpgradeHintKey = "UpgradeTutorialDismissed";
    public const string AddCarHintKey = "AddCarTutorialDismissed";

    public static readonly Vector2 ButtonHintSize = new(400, 80);

    /// <summary>The board's hints from the building half: camera, track-piece and undo hints, the first-build overlay, and the pauses behind the board's dialogues.</summary>
    public static void Build(World world, GameEvents events, Canvas canvas, GameManager gm, Button undo, params SceneObject[] dialogues)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(gm);
        ArgumentNullException.ThrowIfNull(undo);

        var camera = HintPanel.Create(canvas.Transform, CameraHintName, CameraHintText, PlayerPrefNames.CameraTutorialFinished, new Vector2(400, 130));

        // On the right under the coins, where nothing stands while building and no piece is
        // dragged from the palette.
        camera.GetComponent<RectTransform>()!.Pin(new Vector2(1f, 0f), new Vector2(-24, 200));
        var watch = world.CreateObject("Building Hints Watch");
        watch.SetActive(false);
        var listener = watch.AddComponent<EventListener>();
        listener.Events = [events.OnTrackCompletedEvent];
        watch.SetActive(true);
        camera.DismissButton()!.onClick.AddListener(() =>
        {
            // A player who already dragged a piece out has found the pieces: no hint about them follows.
            if (world.Prefs.HasKey(PlayerPrefNames.Tutorial))
            {
                gm.CloseTrackPieceTutorial();
            }
            else
            {
                gm.CloseCameraTutorial();
            }
        });
        gm.CameraTutorial = camera.SceneObject;

        var piece = HintPanel.Create(canvas.Transform, TrackPieceHintName, TrackPieceHintText, TrackPieceHintKey, new Vector2(360, 140), HintPointer.Down, 0.5f);
        piece.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(175, -192), new Vector2(0.5f, 1f));
        piece.DismissButton()!.onClick.Add(gm, nameof(GameManager.CloseTrackPieceTutorial));
        gm.TrackPieceTutorialObject = piece.SceneObject;

        // Over the undo button, narrow enough to stay clear of the palette beside it.
        var undoHint = HintPanel.Create(canvas.Transform, UndoHintName, UndoHintText, PlayerPrefNames.UndoDone, new Vector2(250, 140), HintPointer.Down, 0.3f);
        undoHint.GetComponent<RectTransform>()!.Pin(new Vector2(0f, 1f), new Vector2(24, -134));
        var palette = world.FindObjectOfType<PiecesList>();
        if (palette is not null)
        {
            undoHint.DismissButton()!.onClick.Add(palette, nameof(PiecesList.UndoTutorialDone));
        }

        // Pressing undo is what the hint asks for: it counts as read.
        undo.onClick.AddListener(() =>
        {
            if (undoHint.SceneObject.ActiveSelf)
            {
                undoHint.CreatePref();
            }
        });
        gm.UndoTutorial = undoHint.SceneObject;

        // The building hints are about building: a closed track puts them away unread, before
        // the race's buttons come down the right edge, and with the undo button they point at.
        // An unread undo hint comes back at the next snap, when the loop is rebuilt.
        listener.Response.AddListener(() =>
        {
            camera.SceneObject.SetActive(false);
            piece.SceneObject.SetActive(false);
            undoHint.SceneObject.SetActive(false);
        });

        FirstBuildOverlay(world);

        foreach (var dialogue in dialogues)
        {
            if (dialogue.IsAlive() && dialogue.GetComponent<DialogueCheck>() is null)
            {
                dialogue.AddComponent<DialogueCheck>();
            }
        }
    }

    /// <summary>
    /// A hint beside one of the buttons down the right edge, pointing at it, that goes with the
    /// button when it moves or hides; pressing the button counts as reading the hint.
    /// </summary>
    public static SceneObject ButtonHint(Button button, string name, string text, string key)
    {
        ArgumentNullException.ThrowIfNull(button);
        // No taller than the step between the buttons, so two hints left unread never overlap.
        var hint = HintPanel.Create(button.Transform, name, text, key, ButtonHintSize, HintPointer.Right, 0.5f);
        hint.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 0.5f), ButtonHintSize, new Vector2(1f, 0.5f)).anchoredPosition = new Vector2(-22, 0);
        button.onClick.AddListener(() =>
        {
            if (hint.SceneObject.ActiveSelf)
            {
                hint.CreatePref();
            }
        });
        return hint.SceneObject;
    }

    /// <summary>
    /// The overlay on a canvas of its own under the board's controls, so it dims the board and
    /// not the palette: a dark veil that lets every press through, and its line on a dark pill
    /// that still reads once the veil is gone.
    /// </summary>
    private static void FirstBuildOverlay(World world)
    {
        var canvas = UiFactory.CreateCanvas(world, OverlayCanvasName, 5);
        var veil = UiFactory.CreateImage(canvas.Transform, OverlayName, new Platform.Rendering.Color(0.05f, 0.07f, 0.12f, 0.38f), Vector2.Zero);
        veil.raycastTarget = false;
        veil.GetComponent<RectTransform>()!.Stretch();
        // Just under the level bar: clear of the start piece and the first preview at its end, of
        // the palette's pieces on their way up, and of the camera hint on the right.
        var line = Theme.NoticePill(veil.Transform, "Line", OverlayText, new Vector2(560, 50), Theme.HeadingSize - 6f);
        line.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0, 102), new Vector2(0.5f, 0f));
        veil.SceneObject.SetActive(false);
        var manager = canvas.SceneObject.AddComponent<TutorialsManger>();
        manager.Use(veil.SceneObject);
    }
}
