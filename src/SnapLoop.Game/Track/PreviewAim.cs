using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Game.Track;

/// <summary>
/// Which preview the pointer aims at while a piece is held. A player drops a piece onto the
/// see-through preview they see, so the test is made against the drawn preview, from the
/// camera: the ray through the pointer meets the preview's volume, or passes close to its
/// centre line (the road between way points, a jump's gap, the open end itself), or at least
/// crosses the box the preview is drawn in.
/// </summary>
internal static class PreviewAim
{
    /// <summary>How close to a preview's centre line the pointer's ray must pass: the road's half width and a finger's slack.</summary>
    public const float AimRadius = 1.5f;

    /// <summary>The visible, usable preview under the pointer's ray, or none.</summary>
    public static TrackPiece? Find(GameManager gm, Ray ray)
    {
        TrackPiece? best = null;
        var bestScore = float.PositiveInfinity;
        foreach (var obj in gm.transparentPieces)
        {
            if (!obj.IsAlive() || !obj.ActiveInHierarchy)
            {
                continue;
            }

            var preview = obj.GetComponent<TrackPiece>();
            if (preview is null || !preview.snapPoint.IsAlive())
            {
                continue;
            }

            var score = Score(preview, ray);
            if (score <= AimRadius && score < bestScore)
            {
                best = preview;
                bestScore = score;
            }
        }

        return best;
    }

    /// <summary>0 when the ray meets the preview's volume, otherwise the ray's nearest pass by its centre line.</summary>
    private static float Score(TrackPiece preview, Ray ray)
    {
        var volume = preview.OverlapVolume();
        if (volume is not null && volume.Raycast(ray, out _))
        {
            return 0f;
        }

        var best = preview.snapPoint.IsAlive() ? DistanceToRay(preview.snapPoint.Position, ray) : float.PositiveInfinity;
        foreach (var w in preview.WayPoints)
        {
            if (w.IsAlive())
            {
                best = MathF.Min(best, DistanceToRay(w.Position, ray));
            }
        }

        // Inside the box the preview is drawn in (the hole of a ring, the inside of a turn) still
        // counts as aiming at it, just less surely than the road itself.
        if (best > AimRadius && preview.FirstRenderer() is { Mesh: { } mesh } renderer
            && mesh.Bounds.Transformed(renderer.Transform.LocalToWorldMatrix).IntersectRay(ray.Origin, ray.Direction, float.PositiveInfinity))
        {
            best = AimRadius;
        }

        return best;
    }

    private static float DistanceToRay(Vector3 point, Ray ray)
    {
        var along = MathF.Max(0f, Vector3.Dot(point - ray.Origin, ray.Direction));
        return Vector3.Distance(point, ray.Origin + (ray.Direction * along));
    }
}
