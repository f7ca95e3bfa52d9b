using System.Numerics;
using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Slots;

/// <summary>
/// The six built-in tracks, registered under "PremadeTracks/Track1" … "Track6". Each plan is a
/// list of kinds laid one after another from the start piece's rear end, the way a player snaps
/// them: every piece's front end sits on the previous piece's rear end, turned to its exit
/// heading, until the last rear end meets the start piece's front end. A template is a start
/// point with a start piece and the plan's pieces as bare meshes (enough to draw it), a
/// <see cref="PremadeTrack"/> with the placements, and the <see cref="Recipe"/> counted from them.
/// Built on first use, not at start-up: only the deck and the pack mode need them.
/// </summary>
public static class PremadeTracks
{
    public const string Folder = "PremadeTracks";
    public const string StartPieceChild = "Start Piece";

    /// <summary>The premade tracks a new player owns.</summary>
    public static readonly string[] Starters = ["Track1", "Track2"];

    /// <summary>Titles and plans, in track order ("Track1" first).</summary>
    public static readonly (string Title, string[] Kinds)[] Plans =
    [
        ("Hill Oval",
        [
            "Straight", "Boost", "Straight", "Curve_Right", "Curve_Right",
            "Ramp_Up_Start", "Ramp_Up_End", "Ramp_Down_Start", "Ramp_Down_End", "Curve_Right", "Curve_Right",
        ]),
        ("Loop Twins",
        [
            "Loop_Right", "Straight", "Curve_Right", "Curve_Right", "Straight", "Loop_Right", "Straight", "Curve_Right", "Curve_Right",
        ]),
        ("Jump Run",
        [
            "Flying_Ramp_Medium", "Straight", "Curve_Right", "Straight", "Curve_Right",
            "Boost", "Flying_Ramp_Long", "Curve_Right", "Straight", "Curve_Right",
        ]),
        ("Tunnel Snake",
        [
            "Tunnel", "SCurve_Right", "Curved_Tunnel", "Curve_Right", "SCurve_Right", "Straight", "Straight", "Curve_Right", "Curve_Right",
        ]),
        ("Sky Ring",
        [
            "Ramp_Up_Start", "Ramp_Up_End", "Straight", "Curve_Left", "Ring_Up", "Straight", "Curve_Left",
            "Flying_Ramp_Down", "Ramp_Down_Start", "Ramp_Down_End", "Curve_Left", "Straight", "Straight", "Curve_Left",
        ]),
        ("Triple Trouble",
        [
            "Tight_Loop_Left", "Triple_Loop_Right", "Curve_Right", "Curve_Right",
            "Triple_Loop_Right", "Tight_Loop_Left", "Straight", "Curve_Right", "Curve_Right",
        ]),
    ];

    /// <summary>Marks that the starter tracks were given, so a track the player lost is not given again.</summary>
    public static readonly string StartersGivenKey = "StarterTracksGiven";

    /// <summary>Gives the starter tracks once per install (installs from before premade tracks get them too).</summary>
    public static void GrantStarters(SnapLoop.Platform.Storage.PrefStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (prefs.HasKey(StartersGivenKey))
        {
            return;
        }

        prefs.SetInt(StartersGivenKey, 1);
        foreach (var name in Starters)
        {
            if (!prefs.HasKey(name))
            {
                prefs.SetInt(name, 1);
            }
        }
    }

    public static string NameOf(int index) => "Track" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Path(string name) => Folder + "/" + name;

    /// <summary>
    /// Lays the kinds one after another from the start piece's rear end, each front end on the
    /// previous rear end and turned to its exit heading. Unknown kinds are an error.
    /// </summary>
    public static List<PremadePiece> Lay(IReadOnlyList<string> kinds, out Vector3 openEnd, out float openYaw)
    {
        ArgumentNullException.ThrowIfNull(kinds);
        var placed = new List<PremadePiece>(kinds.Count);
        var position = PieceKinds.StartPiece.Exit;
        var yaw = 0f;
        foreach (var name in kinds)
        {
            var kind = PieceKinds.Find(name) ?? throw new ArgumentException("No piece kind is named " + name, nameof(kinds));
            var rotation = Euler.FromEuler(0f, yaw, 0f);
            placed.Add(new PremadePiece(name, position, rotation));
            position += Vector3.Transform(kind.Exit, rotation);
            yaw = Euler.Normalize360(yaw + kind.ExitYaw);
        }

        openEnd = position;
        openYaw = yaw;
        return placed;
    }

    /// <summary>
    /// The plan with the start piece moved to the place of one of the loop's straights (the
    /// start piece is a straight of the same length, so the loop keeps its shape) where the loop
    /// lies most evenly round the start point and nowhere under the board: the board camera looks at the start, and a loop
    /// laid only ahead of it would run off the top of the screen.
    /// </summary>
    public static string[] Centred(IReadOnlyList<string> kinds)
    {
        ArgumentNullException.ThrowIfNull(kinds);
        var best = kinds.ToArray();
        var bestOffset = Offset(best);
        for (var j = 0; j < kinds.Count; j++)
        {
            if (kinds[j] != "Straight")
            {
                continue;
            }

            // The cycle start, k1 … kn with the start piece and kj swapped, read on from the start piece.
            var plan = new List<string>(kinds.Count);
            for (var i = j + 1; i < kinds.Count; i++)
            {
                plan.Add(kinds[i]);
            }

            plan.Add("Straight");
            for (var i = 0; i < j; i++)
            {
                plan.Add(kinds[i]);
            }

            var offset = Offset(plan);
            if (offset < bestOffset - 0.01f && OnTheBoard(plan))
            {
                (best, bestOffset) = (plan.ToArray(), offset);
            }
        }

        return best;
    }

    /// <summary>
    /// No piece starts below the board: read from another place, a loop that climbs and comes
    /// down again could begin in its raised part and run under the table.
    /// </summary>
    private static bool OnTheBoard(IReadOnlyList<string> kinds)
    {
        foreach (var p in Lay(kinds, out _, out _))
        {
            if (p.Position.Y < -0.01f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>How far the middle of the loop's extent lies from the start point, across the board.</summary>
    private static float Offset(IReadOnlyList<string> kinds)
    {
        var min = Vector3.Zero;
        var max = new Vector3(0f, 0f, PieceKinds.TileLength);
        foreach (var p in Lay(kinds, out _, out _))
        {
            min = Vector3.Min(min, p.Position);
            max = Vector3.Max(max, p.Position);
        }

        var middle = (min + max) / 2f;
        return new Vector2(middle.X, middle.Z).Length();
    }

    /// <summary>The recipe of a track: each kind with its count, in the order the kinds are first laid.</summary>
    public static List<(string Name, int Count)> Count(IEnumerable<PremadePiece> pieces)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        var counts = new List<(string Name, int Count)>();
        foreach (var p in pieces)
        {
            var i = counts.FindIndex(c => c.Name == p.Kind);
            if (i < 0)
            {
                counts.Add((p.Kind, 1));
            }
            else
            {
                counts[i] = (p.Kind, counts[i].Count + 1);
            }
        }

        return counts;
    }

    /// <summary>
    /// Registers the six templates once per world (the piece templates must be registered) and
    /// returns them in track order.
    /// </summary>
    public static List<SceneObject> Ensure(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Resources.Exists(Path(NameOf(0))))
        {
            for (var i = 0; i < Plans.Length; i++)
            {
                Build(world, NameOf(i), Plans[i].Title, Plans[i].Kinds);
            }
        }

        return world.Resources.LoadAll<SceneObject>(Folder);
    }

    private static void Build(World world, string name, string title, string[] kinds)
    {
        var root = world.Resources.CreateTemplate(Path(name));
        var track = root.AddComponent<PremadeTrack>();
        track.title = title;
        track.pieces.AddRange(Lay(Centred(kinds), out _, out _));
        Draw(world, root, StartPieceChild, PieceKinds.StartPieceName, Vector3.Zero, Quaternion.Identity);
        foreach (var p in track.pieces)
        {
            Draw(world, root, p.Kind, p.Kind, p.Position, p.Rotation);
        }

        var recipe = root.AddComponent<Recipe>();
        foreach (var (kind, count) in Count(track.pieces))
        {
            recipe.mRecipe.Add(new RecipeEntry
            {
                name = kind,
                quality = count,
                model = world.Resources.Load(TrackPieceTemplates.IconsFolder + kind),
            });
        }
    }

    /// <summary>A child that draws the kind's mesh where the piece lies (its behaviour is not needed to show the track).</summary>
    private static void Draw(World world, SceneObject root, string childName, string kind, Vector3 position, Quaternion rotation)
    {
        var template = world.Resources.Load(TrackPieceTemplates.PiecesFolder + kind)
            ?? throw new InvalidOperationException("The piece templates are not registered.");
        var source = template.GetComponentInChildren<MeshRenderer>(includeInactive: true)
            ?? throw new InvalidOperationException("The piece template " + kind + " draws nothing.");
        var child = world.CreateObject(childName, root.Transform);
        child.Transform.LocalPosition = position;
        child.Transform.LocalRotation = rotation;
        var renderer = child.AddComponent<MeshRenderer>();
        renderer.Mesh = source.Mesh;
        renderer.Material = source.Material;
    }
}
