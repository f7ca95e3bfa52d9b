using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Content.Meshes;

/// <summary>
/// The drawn shape of every piece kind, built from its centre line in the piece frame (front end
/// at the origin heading +Z): the road deck swept along the line, supports where it is raised,
/// and the features that tell the kinds apart. One mesh per kind, made once and shared by every
/// piece of that kind; its colours are in the vertices, so draw it with a white material.
/// </summary>
public static class PieceMeshes
{
    /// <summary>A crossing road passes through the middle of a cross piece, between these distances.</summary>
    private const float CrossNear = (PieceKinds.TileLength - PieceKinds.TrackWidth) / 2f;
    private const float CrossFar = CrossNear + PieceKinds.TrackWidth;

    /// <summary>Where the start gate stands and the chequered line lies on the start piece.</summary>
    private const float StartLine = 1.2f;

    private static readonly Dictionary<string, Mesh> Cache = new();
    private static readonly Lock CacheLock = new();

    public static Mesh Build(PieceKind kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        lock (CacheLock)
        {
            if (!Cache.TryGetValue(kind.Name, out var mesh))
            {
                mesh = Create(kind);
                Cache.Add(kind.Name, mesh);
            }

            return mesh;
        }
    }

    private static Mesh Create(PieceKind kind)
    {
        var path = new RoadPath(kind);
        var m = new MeshAccumulator();
        var features = kind.Features;
        var length = path.Length;

        if ((features & PieceFeature.Gap) != 0)
        {
            // Kicker and landing with open air between, over the gap's length in the middle.
            var lip = path.Line.DistanceAtZ(kind.LipZ);
            var landing = path.Line.DistanceAtZ(kind.LandingZ);
            RoadSweep.Deck(m, path, 0, lip);
            RoadSweep.Deck(m, path, landing, length);
            RoadSweep.CentreDashes(m, path, 0, lip - 0.6f);
            RoadSweep.CentreDashes(m, path, landing + 0.6f, length);
            WarningStripes(m, path, lip - 0.5f, lip - 0.05f);
            WarningStripes(m, path, landing + 0.05f, landing + 0.5f);
            PieceDecor.Pillars(m, path, 0, lip);
            PieceDecor.Pillars(m, path, landing, length);
        }
        else if ((features & PieceFeature.CrossPaint) != 0)
        {
            static bool Kerbed(float d) => d < CrossNear || d > CrossFar;
            RoadSweep.Deck(m, path, 0, length, Kerbed);
            RoadSweep.CentreDashes(m, path, 0, length, Kerbed);
            PieceDecor.CrossPaint(m, path, CrossNear, CrossFar);
        }
        else
        {
            RoadSweep.Deck(m, path, 0, length);
            if (!path.Banked && (features & PieceFeature.BoostPad) == 0)
            {
                static bool Free(float d) => d < StartLine - 0.3f || d > StartLine + 0.7f;
                RoadSweep.CentreDashes(m, path, 0, length, (features & PieceFeature.StartGate) != 0 ? Free : null);
            }

            PieceDecor.Pillars(m, path, 0, length);
        }

        if ((features & PieceFeature.BoostPad) != 0)
        {
            PieceDecor.BoostPad(m, path);
        }

        if ((features & PieceFeature.TunnelCover) != 0)
        {
            // Short of both ends, so the road's own ends stay those of every piece.
            PieceDecor.TunnelCover(m, path, 0.15f, length - 0.15f);
        }

        if ((features & PieceFeature.StartGate) != 0)
        {
            PieceDecor.Chequer(m, path, StartLine - 0.2f, 2, PieceColors.Chequer, PieceColors.KerbWhite);
            PieceDecor.StartGate(m, path, StartLine);
        }

        if (kind.Name.StartsWith("Ring_", StringComparison.Ordinal))
        {
            Hoops(m, path);
        }

        return m.ToMesh(kind.Name);
    }

    // Hoops around the climbing turn, wherever one clears the ground.
    private static void Hoops(MeshAccumulator m, RoadPath path)
    {
        const float radius = 1.25f;
        const float centre = 0.5f;
        var lead = PieceKinds.TileLength / 2f;
        var turn = path.Length - (2f * lead);
        foreach (var t in new[] { 0.25f, 0.5f, 0.75f })
        {
            var d = lead + (turn * t);
            var y = path.FrameAt(d).Position.Y;
            if (y + centre - radius - 0.1f > path.GroundY)
            {
                PieceDecor.Hoop(m, path, d, radius, centre);
            }
        }
    }

    private static void WarningStripes(MeshAccumulator m, RoadPath path, float d0, float d1)
    {
        const int count = 6;
        var w = PieceKinds.RoadWidth / count;
        for (var i = 0; i < count; i++)
        {
            var x0 = -RoadSweep.HalfRoad + (i * w);
            RoadSweep.Paint(m, path, d0, d1, x0, x0 + w, i % 2 == 0 ? PieceColors.Warning : PieceColors.BoostArrow);
        }
    }
}
