using System.Globalization;
using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Palette;
using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Building;

/// <summary>
/// While a loop is being built: a faint line from the open end to the start piece's front end
/// with an arrow head there, a small label saying how many tiles apart they are, and a
/// highlight on the palette slots of the kinds in stock that would close the loop laid alone or
/// as one of two. Nothing of it shows on a closed or finished track.
/// </summary>
public sealed class LoopGuide : GameSystem
{
    public const string LineName = "Loop Guide Line";
    public const string ArrowName = "Loop Guide Arrow";
    public const string LabelName = "Loop Guide Distance";

    /// <summary>The slot edge of a kind that would close the loop.</summary>
    public static readonly Color ClosingEdge = Frontend.Theme.Green;

    /// <summary>The slot face of a kind that would close the loop: a pale green, so the picture on it still reads.</summary>
    public static readonly Color ClosingFace = Frontend.Theme.Rgb(0xD9, 0xF5, 0xDF);

    private const float LineWidth = 0.22f;
    private const float LineLift = 0.06f;
    private const float BarbLength = 1.3f;
    private const float BarbAngle = 0.6f;
    private const float ClosingEdgeWidth = 7f;
    private const float FloorTolerance = 0.05f;
    private const float HeadingTolerance = 1f;
    private const float LabelDrop = 26f;

    // Slots are looked up again now and then: the palette lays its pages out afresh when shown.
    private const int SlotRefreshFrames = 15;

    public SceneObject? line;
    public SceneObject? arrow;
    public Label? label;

    private readonly List<TrackPieceHolder> slots = new(64);
    private readonly Dictionary<string, List<TrackPiece.Exemption>> exemptions = new(StringComparer.Ordinal);
    private bool[] closing = new bool[PieceKinds.All.Count];
    private bool[] closingShown = new bool[PieceKinds.All.Count];
    private int[] stock = new int[PieceKinds.All.Count];
    private int shownTenths = int.MinValue;
    private Vector2 shownAt = new(float.NaN);
    private int framesToSlots;
    private bool anyClosingShown;

    // The label's pill and its canvas, looked up once per label rather than every building frame.
    private Label? placedLabel;
    private RectTransform? labelRect;
    private Canvas? labelCanvas;

    /// <summary>Whether the guide shows now.</summary>
    public bool Showing { get; private set; }

    /// <summary>The gap the guide shows, in board units: from the open end to the start piece's front end.</summary>
    public float Gap { get; private set; }

    /// <summary>Whether the kind <paramref name="name"/> in stock would close the loop, laid alone or as one of two.</summary>
    public bool Closes(string name)
    {
        var i = IndexOf(name);
        return i >= 0 && closing[i];
    }

    /// <summary>The guide's distance in tiles, as the label writes it (tenths, rounded).</summary>
    public static void WriteDistance(ref LabelTextBuilder text, float gap)
    {
        text.Append(MathF.Round(LoopGap.Tiles(gap), 1), "0.0", CultureInfo.InvariantCulture);
        text.Append(" tiles to the start");
    }

    protected override void Update()
    {
        var gm = gameManager;
        var end = gm is null ? null : OpenEnd(gm);
        var show = gm is not null && end is not null && !gm.completedTrack && string.IsNullOrEmpty(gm.loadedTrack) && !gm.puzzleMode
            && gm.StartPiece_.IsAlive() && gm.StartPiece_.frontSnapPoint.IsAlive();
        var gap = show ? Vector3.Distance(end!.ContactPosition, gm!.StartPiece_!.frontSnapPoint!.ContactPosition) : 0f;
        show = show && gap >= GameManager.ClosingDistance;
        Showing = show;
        Gap = gap;
        line?.SetActive(show);
        arrow?.SetActive(show);
        if (label.IsAlive())
        {
            label.Transform.Parent?.SceneObject.SetActive(show);
        }

        if (show)
        {
            var to = gm!.StartPiece_!.frontSnapPoint!.ContactPosition;
            Place(end!.ContactPosition, to);
            ShowDistance(gm, end.ContactPosition, to, gap);
            FindClosers(gm, end, to);
        }
        else
        {
            Array.Clear(closing);
        }

        Highlight();
    }

    /// <summary>The rear end of the last piece that lies on the board (free, or taken by the piece in the hand), once any piece is laid after the start piece.</summary>
    private static SnapPoint? OpenEnd(GameManager gm)
    {
        var pieces = gm.trackPieces;
        for (var i = pieces.Count - 1; i >= 1; i--)
        {
            var p = pieces[i];
            if (p.IsAlive() && !p.isTemporary && !p.isHolding && p.IsSnapped())
            {
                var end = p.rearSnapPoint;
                return end.IsAlive() && (end.isEmpty || end.ConnectedTrackPiece is { isHolding: true }) ? end : null;
            }
        }

        return null;
    }

    private void Place(Vector3 from, Vector3 to)
    {
        var lift = new Vector3(0f, LineLift, 0f);
        var along = to - from;
        var flat = along with { Y = 0f };
        var heading = flat.LengthSquared() > 1e-6f ? LoopGap.HeadingOf(flat) : 0f;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);
        if (line.IsAlive())
        {
            line.Transform.Position = ((from + to) * 0.5f) + lift;
            line.Transform.Rotation = Look(along);
            line.Transform.LocalScale = new Vector3(LineWidth, 1f, along.Length());
        }

        if (arrow.IsAlive())
        {
            arrow.Transform.Position = to + lift;
            arrow.Transform.Rotation = turn;
        }
    }

    /// <summary>The turn that points +Z along <paramref name="along"/>, climbing or falling with it.</summary>
    private static Quaternion Look(Vector3 along)
    {
        var length = along.Length();
        if (length < 1e-5f)
        {
            return Quaternion.Identity;
        }

        var heading = MathF.Atan2(along.X, along.Z);
        var pitch = -MathF.Asin(Math.Clamp(along.Y / length, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(heading, pitch, 0f);
    }

    private void ShowDistance(GameManager gm, Vector3 from, Vector3 to, float gap)
    {
        if (!label.IsAlive())
        {
            return;
        }

        var tenths = (int)MathF.Round(LoopGap.Tiles(gap) * 10f);
        if (tenths != shownTenths)
        {
            shownTenths = tenths;
            var text = label.BeginText();
            WriteDistance(ref text, gap);
            text.Commit();
        }

        var camera = gm.BoardCamera();
        if (!ReferenceEquals(placedLabel, label) || !labelRect.IsAlive() || !labelCanvas.IsAlive())
        {
            placedLabel = label;
            labelRect = label.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
            labelCanvas = labelRect?.GetComponentInParent<Canvas>(includeInactive: true);
        }

        var rect = labelRect;
        var canvas = labelCanvas;
        if (camera is null || rect is null || canvas is null)
        {
            return;
        }

        var screen = camera.WorldToScreenPoint((from + to) * 0.5f);
        var scale = canvas.ScaleFactor;
        var origin = canvas.CanvasRect;
        // Just under the middle of the line, so the figure does not hide the line it measures.
        var at = new Vector2((screen.X / scale) - origin.X, (screen.Y / scale) - origin.Y + LabelDrop);
        if (at != shownAt)
        {
            shownAt = at;
            rect.anchoredPosition = at;
        }
    }

    /// <summary>Marks the kinds in stock that close the loop laid alone, or first or second of two.</summary>
    private void FindClosers(GameManager gm, SnapPoint end, Vector3 target)
    {
        var kinds = PieceKinds.All;
        var prefs = World.Prefs;
        for (var i = 0; i < kinds.Count; i++)
        {
            stock[i] = prefs.GetInt(kinds[i].Name);
            closing[i] = false;
        }

        var floor = gm.FloorHeight() - FloorTolerance;
        var laid = CountLaid(gm);
        var at = end.ContactPosition;
        var heading = LoopGap.HeadingOf(end.Transform.Forward);
        var after = end.Owner?.Name ?? string.Empty;

        // The road must run on into the start piece, not meet its end side-on (a piece laid that way would lie across it).
        var into = LoopGap.HeadingOf(-gm.StartPiece_!.frontSnapPoint!.Transform.Forward);
        for (var a = 0; a < kinds.Count; a++)
        {
            if (stock[a] <= 0 || Exempted(ExemptionsOf(after), kinds[a].Name))
            {
                continue;
            }

            var first = LoopGap.ExitAfter(at, heading, kinds[a], out var firstHeading);
            if (first.Y < floor)
            {
                continue;
            }

            // The closed-track check counts the pieces on the board, the start piece among them.
            if (laid + 1 > 3 && Meets(first, firstHeading, target, into))
            {
                closing[a] = true;
                continue;
            }

            var afterFirst = ExemptionsOf(kinds[a].Name);
            for (var b = 0; b < kinds.Count; b++)
            {
                if (stock[b] <= (a == b ? 1 : 0) || laid + 2 <= 3 || Exempted(afterFirst, kinds[b].Name))
                {
                    continue;
                }

                var second = LoopGap.ExitAfter(first, firstHeading, kinds[b], out var secondHeading);
                if (second.Y >= floor && Meets(second, secondHeading, target, into))
                {
                    closing[a] = true;
                    closing[b] = true;
                }
            }
        }
    }

    private static bool Meets(Vector3 end, float heading, Vector3 target, float into) =>
        Vector3.Distance(end, target) < GameManager.ClosingDistance && MathF.Abs(((heading - into + 540f) % 360f) - 180f) < HeadingTolerance;

    private static int CountLaid(GameManager gm)
    {
        var n = 0;
        foreach (var p in gm.trackPieces)
        {
            if (p.IsAlive() && !p.isTemporary && !p.isHolding)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>The kinds that may not follow a piece of kind <paramref name="after"/>, as the previews decide it.</summary>
    private List<TrackPiece.Exemption> ExemptionsOf(string after)
    {
        if (!exemptions.TryGetValue(after, out var list))
        {
            list = World.Resources.Load(TrackPieceTemplates.PiecesFolder + after)?.GetComponent<TrackPiece>()?.exemptions ?? new List<TrackPiece.Exemption>();
            exemptions[after] = list;
        }

        return list;
    }

    /// <summary>Whether the kind <paramref name="next"/> is among <paramref name="list"/>'s kinds that may not follow.</summary>
    private static bool Exempted(List<TrackPiece.Exemption> list, string next)
    {
        foreach (var e in list)
        {
            if (e.RearSnapPoint && e.Name == next)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Gives the slots of closing kinds their green edge and the others their own, touching only slots that change.</summary>
    private void Highlight()
    {
        var any = false;
        for (var i = 0; i < closing.Length; i++)
        {
            any |= closing[i];
        }

        var changed = false;
        for (var i = 0; i < closing.Length; i++)
        {
            changed |= closing[i] != closingShown[i];
        }

        if (--framesToSlots > 0 && !changed)
        {
            return;
        }

        if (!any && !anyClosingShown && !changed)
        {
            framesToSlots = SlotRefreshFrames;
            return;
        }

        framesToSlots = SlotRefreshFrames;
        slots.Clear();
        World.FindObjectsOfType(slots);
        foreach (var slot in slots)
        {
            var i = IndexOf(slot.SceneObject.Name);
            if (i < 0 || slot.GetComponent<Image>() is not { } tile)
            {
                continue;
            }

            var on = closing[i];
            var edge = on ? ClosingEdge : Frontend.Theme.Track;
            var face = on ? ClosingFace : Color.White;
            var width = on ? ClosingEdgeWidth : 4f;
            if (tile.edgeColor != edge || tile.edge != width || tile.color != face)
            {
                tile.edgeColor = edge;
                tile.edge = width;
                tile.color = face;
            }
        }

        slots.Clear();
        Array.Copy(closing, closingShown, closing.Length);
        anyClosingShown = any;
    }

    private static int IndexOf(string name)
    {
        var kinds = PieceKinds.All;
        for (var i = 0; i < kinds.Count; i++)
        {
            if (kinds[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Makes the guide's line, arrow and label on <paramref name="canvas"/> and the component that drives them.</summary>
    public static LoopGuide Build(World world, Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(world);
        var faint = new Material(new Color(1f, 1f, 1f, 0.7f), transparent: true) { Name = "Loop Guide", Unlit = true };
        var lineObject = world.CreateObject(LineName);
        var lineRenderer = lineObject.AddComponent<MeshRenderer>();
        lineRenderer.Mesh = MeshBuilder.Box(new Vector3(1f, 0.02f, 1f), "Loop Guide Line");
        lineRenderer.Material = faint;

        var arrowObject = world.CreateObject(ArrowName);
        var barb = MeshBuilder.Box(new Vector3(LineWidth * 1.4f, 0.02f, BarbLength), "Loop Guide Barb");
        foreach (var side in new[] { -1f, 1f })
        {
            var piece = world.CreateObject("Barb", arrowObject.Transform);
            var back = new Vector3(side * MathF.Sin(BarbAngle), 0f, -MathF.Cos(BarbAngle));
            piece.Transform.LocalPosition = back * (BarbLength * 0.5f);
            piece.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(back.X, back.Z));
            var r = piece.AddComponent<MeshRenderer>();
            r.Mesh = barb;
            r.Material = faint;
        }

        // Small and see-through enough that the road under it still shows.
        var pill = Frontend.Theme.NoticePill(canvas, LabelName, "0.0 tiles to the start", new Vector2(190, 28), 16f);
        pill.color = Frontend.Theme.NoticeBackdrop with { A = 0.6f };
        pill.raycastTarget = false;
        pill.GetComponent<RectTransform>()!.Anchor(Vector2.Zero, new Vector2(190, 28), new Vector2(0.5f, 0.5f));

        // First on the canvas, under every control and hint: it is a label on the board.
        pill.Transform.SetAsFirstSibling();
        var text = pill.GetComponentInChildren<Label>(includeInactive: true)!;
        text.raycastTarget = false;
        lineObject.SetActive(false);
        arrowObject.SetActive(false);
        pill.SceneObject.SetActive(false);

        var guide = world.CreateObject("Loop Guide").AddComponent<LoopGuide>();
        guide.line = lineObject;
        guide.arrow = arrowObject;
        guide.label = text;
        return guide;
    }
}
