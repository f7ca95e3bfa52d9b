using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend.ScreenUtilities;
using SnapLoop.Game.Puzzle;
using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.IO;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Progression;

/// <summary>
/// The level designer's tool: a choice per piece kind, and a click on a free snap point of the
/// track lays the chosen kind there. A closed loop is written out as a level file, its first
/// pieces premade and the rest the level's palette.
/// </summary>
public sealed class LevelDesignManager : GameSystem
{
    public const string LevelsFolderName = "levels";
    public const string NotClosedMessage = "Close the loop first: a level is a closed track.";
    public const string NothingToLayMessage = "Leave at least one piece for the player to lay.";

    /// <summary>Template of one choice control.</summary>
    public SceneObject? toggle;

    /// <summary>The parent the choices are created under.</summary>
    public Transform? toggleList;

    public SceneObject[] trackPieces = [];
    public List<SceneObject> toggles = new();
    public SceneObject? currentTrackPiece;

    private readonly List<RaycastHit> hits = new(16);

    /// <summary>How many of the laid pieces the written level hands over built.</summary>
    public int premade = 1;

    /// <summary>Shows <see cref="premade"/>.</summary>
    public Label? premadeLabel;

    /// <summary>The path of the last level written, or null.</summary>
    public string? LastWritten { get; private set; }

    public void ActiveToggle(SceneObject t) => currentTrackPiece = t;

    public void Undo() => gameManager?.Undo();

    public void MorePremade() => SetPremade(premade + 1);

    public void FewerPremade() => SetPremade(premade - 1);

    protected override void Start()
    {
        var templates = new List<SceneObject>();
        foreach (var t in World.Resources.LoadAll<SceneObject>(GameManager.TrackPiecesFolder))
        {
            // A level brings its own start piece: a second one is never laid.
            if (t.Name != PieceKinds.StartPieceName)
            {
                templates.Add(t);
            }
        }

        trackPieces = templates.ToArray();
        if (toggle is null || toggleList is null)
        {
            return;
        }

        foreach (var template in trackPieces)
        {
            var choice = World.Instantiate(toggle, toggleList);
            choice.SetActive(true);
            choice.Name = template.Name;
            if (choice.GetComponentInChildren<Label>(includeInactive: true) is { } label)
            {
                label.text = Palette.PieceNames.Display(template.Name);
            }

            var my = choice.GetComponent<MyToggle>() ?? choice.AddComponent<MyToggle>();
            my.trackPiece = template;
            toggles.Add(choice);
        }

        SetPremade(premade);
    }

    protected override void Update()
    {
        var gm = gameManager;
        if (gm is null || gm.completedTrack || !Input.GetMouseButtonDown(0) || Input.IsPointerOverUI)
        {
            return;
        }

        var camera = gm.BoardCamera();
        if (camera is null)
        {
            return;
        }

        // A free end is looked at over the road before it, whose volumes stand taller than the
        // snap point's: the nearest snap point along the ray is the one meant.
        var ray = camera.ScreenPointToRay(Input.MousePosition);
        World.Physics.RaycastAll(ray.Origin, ray.Direction, hits, float.PositiveInfinity, ~(1 << gm.layerMask));
        foreach (var hit in hits)
        {
            if (hit.SceneObject.GetComponent<SnapPoint>() is not null)
            {
                LayAt(hit.Collider);
                break;
            }
        }
    }

    /// <summary>
    /// Lays the chosen kind on the snap point <paramref name="hit"/> belongs to. Nothing is laid
    /// for a hit that is not a snap point, a snap point of a preview, a taken one, or with no
    /// kind chosen. Returns the piece laid.
    /// </summary>
    public TrackPiece? LayAt(Collider hit)
    {
        ArgumentNullException.ThrowIfNull(hit);
        var snap = hit.SceneObject.GetComponent<SnapPoint>();
        var owner = snap?.Owner;
        var gm = gameManager;
        if (snap is null || !snap.isEmpty || owner is null || owner.isTemporary || !currentTrackPiece.IsAlive() || gm is null)
        {
            return null;
        }

        foreach (var preview in World.FindObjectsWithTag(GameManager.TransparentPieceTag))
        {
            preview.Transform.Position = new System.Numerics.Vector3(1000f, 1000f, 1000f);
            World.Destroy(preview);
        }

        var board = World.FindWithTag(GameManager.StartPointTag);
        if (board is null)
        {
            return null;
        }

        var rotation = board.Transform.Rotation;
        board.Transform.Rotation = System.Numerics.Quaternion.Identity;
        var copy = World.Instantiate(currentTrackPiece, board.Transform);
        copy.Name = currentTrackPiece.Name;
        var piece = copy.GetComponent<TrackPiece>()!;
        snap.Occupy(piece);
        piece.frontSnapPoint?.Occupy(owner);
        piece.snapPoint = snap.Transform;
        board.Transform.Rotation = rotation;
        piece.snappedtoEndPoint = snap.isRearSnapPoint;
        piece.isMiddilePiece = owner.isMiddilePiece;
        piece.Snap();
        return piece;
    }

    /// <summary>The laid track as a level: the kinds in driving order, the first <see cref="premade"/> of them built.</summary>
    public LevelPlan Plan()
    {
        var plan = new LevelPlan { title = "New level", premade = premade };
        if (gameManager is { } gm)
        {
            for (var i = 1; i < gm.trackPieces.Count; i++)
            {
                var p = gm.trackPieces[i];
                if (p.IsAlive() && !p.isTemporary && p.IsSnapped())
                {
                    plan.track.Add(p.Name);
                }
            }
        }

        return plan;
    }

    /// <summary>
    /// Writes the laid track as the next free "LevelNN.json" in the levels folder of the data
    /// folder (the name is made here, never taken from input). Refuses a track that is not a
    /// closed loop, or leaves nothing to lay, and says so on the message line.
    /// </summary>
    public string? WriteLevel()
    {
        var plan = Plan();
        if (plan.premade >= plan.track.Count)
        {
            Say(NothingToLayMessage);
            return null;
        }

        if (LevelCatalog.Problem(plan) is not null)
        {
            Say(NotClosedMessage);
            return null;
        }

        var folder = Path.Combine(World.DataFolder, LevelsFolderName);
        Directory.CreateDirectory(folder);
        var n = 1;
        string path;
        do
        {
            path = Path.Combine(folder, "Level" + n.ToString("00", CultureInfo.InvariantCulture) + ".json");
            n++;
        }
        while (File.Exists(path));

        AtomicFile.WriteAllText(path, LevelCatalog.Write(plan));
        LastWritten = path;
        Say("Saved " + LevelsFolderName + "/" + Path.GetFileName(path));
        return path;
    }

    private void SetPremade(int value)
    {
        premade = Math.Max(0, value);
        if (premadeLabel is not null)
        {
            premadeLabel.text = "Built: " + premade.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void Say(string text)
    {
        if (World.FindObjectOfType<Board.BoardMessageLine>() is { } line)
        {
            line.Show(text, 2f);
        }
    }
}
