using SnapLoop.Game.Core;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;

namespace SnapLoop.Game.Cars;

/// <summary>
/// Whether the pointer is on the track: a ray from the main camera through the pointer that hits
/// a laid piece, with the pointer not over a control. Every car asks the same question on the same
/// frame, so the answer is worked out once per frame and shared by all of them.
/// </summary>
internal sealed class TrackPress
{
    public const string TrackPieceTag = "TrackPiece";

    private readonly World world;
    private int frame = -1;
    private bool onTrack;

    private TrackPress(World world) => this.world = world;

    public static TrackPress For(World world) => world.GetService(static w => new TrackPress(w));

    /// <summary>The held press is on the track this frame.</summary>
    public bool HeldOnTrack() => PointerOnTrack();

    /// <summary>The touch that ended this frame ended on the track.</summary>
    public bool EndedOnTrack() => PointerOnTrack();

    /// <summary>Whether a collider belongs to a laid track piece (tagged as one, or inside a piece's tree).</summary>
    public static bool IsTrack(Collider collider)
    {
        var obj = collider.SceneObject;
        if (obj.CompareTag(TrackPieceTag))
        {
            return true;
        }

        // The start piece's push button stands on the piece but is no road: pressing it pushes
        // the car, it does not drive it.
        for (var t = obj.Transform; t is not null && t.SceneObject.GetComponent<TrackPiece>() is null; t = t.Parent)
        {
            if (t.SceneObject.CompareTag(StartPushButton.ButtonTag))
            {
                return false;
            }
        }

        var piece = obj.GetComponentInParent<TrackPiece>(includeInactive: true);
        return piece is not null && !piece.isTemporary && !piece.SceneObject.CompareTag(GameManager.TransparentPieceTag);
    }

    private bool PointerOnTrack()
    {
        var now = world.Time.FrameCount;
        if (now == frame)
        {
            return onTrack;
        }

        frame = now;
        onTrack = false;
        if (world.Input.IsPointerOverUI)
        {
            return onTrack;
        }

        var camera = world.Graphics.MainCamera;
        if (!camera.IsAlive())
        {
            return onTrack;
        }

        onTrack = world.Physics.Raycast(camera.ScreenPointToRay(world.Input.MousePosition), out var hit) && IsTrack(hit.Collider);
        return onTrack;
    }
}
