using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;

namespace SnapLoop.Game.Track;

/// <summary>
/// The pieces the player took back, newest last, to lay again. Undo through here remembers the
/// kind it takes back; redo lays that kind at the open end exactly as a drop on the preview
/// there does, so stock, path, previews and the saved work follow the ordinary lay. A piece
/// laid any other way ends the list. Ctrl+Z undoes and Ctrl+Y redoes.
/// </summary>
public sealed class RedoList : GameSystem
{
    public const string NothingToRedoMessage = "Nothing to lay again.";
    public const string NoStockMessage = "None of that piece left to lay again.";

    private static readonly Vector3 FarAway = new(-1000f, -1000f, -1000f);

    private readonly List<string> kinds = new();

    // The last laid piece of the chain as this list last saw it: another one there means a new lay.
    private TrackPiece? lastSeen;

    // The piece a redo just made, which is not a new lay; it counts as seen once it is laid.
    private TrackPiece? redone;

    /// <summary>How many pieces redo can lay again.</summary>
    public int Count => kinds.Count;

    /// <summary>The kind the next redo lays, or none.</summary>
    public string? Next => kinds.Count > 0 ? kinds[^1] : null;

    /// <summary>Whether a redo could lay a piece now (something to lay, nothing in the hand, the loop open).</summary>
    public bool CanRedo => kinds.Count > 0 && Ready(gameManager) && OpenEnd(gameManager!) is not null;

    /// <summary>Takes the last laid piece back (as the Undo button does) and remembers its kind for a redo.</summary>
    public void UndoLast()
    {
        var gm = gameManager;
        if (gm is null || gm.completedTrack)
        {
            return;
        }

        // A piece in the hand is not laid: taking it back leaves nothing to lay again.
        if (!gm.IsHoldingTrackPiece() && LastLaid(gm) is { } last && !ReferenceEquals(last, gm.StartPiece_))
        {
            kinds.Add(last.Name);
        }

        gm.Undo();
        lastSeen = LastLaid(gm);
        redone = null;
    }

    /// <summary>Lays the piece last taken back at the open end again; false (and a line on the message line) when it cannot.</summary>
    public bool Redo()
    {
        var gm = gameManager;
        if (gm is null || !Ready(gm))
        {
            return false;
        }

        if (kinds.Count == 0)
        {
            Say(gm, NothingToRedoMessage);
            return false;
        }

        var end = OpenEnd(gm);
        var kind = kinds[^1];
        var prefs = World.Prefs;
        var template = World.Resources.Load(TrackPieceTemplates.PiecesFolder + kind);
        if (end is null || template is null)
        {
            return false;
        }

        if (prefs.GetInt(kind) <= 0)
        {
            Say(gm, NoStockMessage);
            return false;
        }

        var made = World.Instantiate(template, FarAway, Quaternion.Identity);
        made.Name = template.Name;
        if (gm.startPoint.IsAlive())
        {
            made.Transform.SetParent(gm.startPoint.Transform, worldPositionStays: true);
            gm.currentRotation = gm.startPoint.Transform.EulerAngles;
        }

        var piece = made.GetComponent<TrackPiece>();

        // The drop on a preview connects a piece that lies on it; this piece is put there directly.
        if (piece is not null)
        {
            piece.overlappedPreview = true;
        }

        if (piece is null || !end.Connect(piece))
        {
            World.Destroy(made);
            return false;
        }

        piece.overlappedPreview = false;
        prefs.SetInt(kind, prefs.GetInt(kind) - 1);
        kinds.RemoveAt(kinds.Count - 1);
        redone = piece;
        gm.DestroyPreviews();
        return true;
    }

    /// <summary>Forgets every piece taken back.</summary>
    public void Clear() => kinds.Clear();

    protected override void Update()
    {
        var gm = gameManager;
        if (gm is null)
        {
            return;
        }

        var last = LastLaid(gm);
        if (!ReferenceEquals(last, lastSeen))
        {
            if (!ReferenceEquals(last, redone))
            {
                kinds.Clear();
            }

            lastSeen = last;
            redone = null;
        }

        var control = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (!control)
        {
            return;
        }

        if (Input.GetKeyDown(Key.Z))
        {
            UndoLast();
        }
        else if (Input.GetKeyDown(Key.Y))
        {
            Redo();
        }
    }

    private void Say(GameManager gm, string text)
    {
        var line = gm.prompText.IsAlive() ? gm.prompText : World.FindObjectOfType<Board.BoardMessageLine>();
        line?.Show(text, GameManager.RefusalSeconds);
    }

    // Nothing may be laid behind the closed-track panel, on a finished track or with a piece in the hand.
    private static bool Ready(GameManager? gm) =>
        gm is not null && !gm.completedTrack && string.IsNullOrEmpty(gm.loadedTrack) && !gm.IsClosedTrackPanelOpen && !gm.IsHoldingTrackPiece();

    /// <summary>The last piece of the chain that lies on the board (the start piece when nothing else does).</summary>
    private static TrackPiece? LastLaid(GameManager gm)
    {
        var pieces = gm.trackPieces;
        for (var i = pieces.Count - 1; i >= 0; i--)
        {
            var p = pieces[i];
            if (p.IsAlive() && !p.isTemporary && !p.isHolding && (p.IsSnapped() || ReferenceEquals(p, gm.StartPiece_)))
            {
                return p;
            }
        }

        return null;
    }

    private static SnapPoint? OpenEnd(GameManager gm)
    {
        var last = LastLaid(gm);
        var end = last?.rearSnapPoint;
        return end.IsAlive() && end.isEmpty ? end : null;
    }
}
