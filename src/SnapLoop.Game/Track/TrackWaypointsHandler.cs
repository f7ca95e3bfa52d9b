using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
namespace SnapLoop.Game.Track;

/// <summary>
/// Edits the car path, <see cref="GameManager.nodes"/> of the board's game manager. It keeps no
/// path of its own: the nodes are live child transforms of the placed pieces.
/// </summary>
public sealed class TrackWaypointsHandler : GameSystem
{
    /// <summary>The world's first handler: taken when a handler is created and there is none yet; never cleared.</summary>
    public static readonly ClassWideInstance<TrackWaypointsHandler> Instance = new();

    private List<Transform> Nodes => gameManager!.nodes;

    public void AddWaypoint(Transform waypoint) => Nodes.Add(waypoint);

    public void AddWaypoints(List<Transform> waypoints)
    {
        var nodes = Nodes;
        for (var i = 0; i < waypoints.Count; i++)
        {
            nodes.Add(waypoints[i]);
        }
    }

    public Transform? GetCurrentWaypoint()
    {
        var nodes = Nodes;
        return nodes.Count == 0 ? null : nodes[^1];
    }

    public Transform? GetCurrentWaypointForUndo()
    {
        var nodes = Nodes;
        return nodes.Count < 2 ? null : nodes[^1];
    }

    public int NumberOfWaypoints() => Nodes.Count;

    public int GetTotalNumberOfWaypoints() => Nodes.Count;

    public bool IsWaypointsContainItem(Transform waypoint) => Nodes.Contains(waypoint);

    public void RemoveWaypointsItem(Transform waypoint) => Nodes.Remove(waypoint);

    public void RemoveWayPoints(List<Transform> waypoints)
    {
        var nodes = Nodes;
        for (var i = 0; i < waypoints.Count; i++)
        {
            nodes.Remove(waypoints[i]);
        }
    }

    /// <summary>Throws <see cref="ArgumentOutOfRangeException"/> for an index outside the list.</summary>
    public void RemoveWaypointsItemAtIndex(int index) => Nodes.RemoveAt(index);

    /// <summary>Throws <see cref="ArgumentOutOfRangeException"/> for an index outside the list.</summary>
    public Transform GetWaypointsNodeAtIndex(int index) => Nodes[index];

    public void ClearWaypointsList() => Nodes.Clear();

    /// <summary>The live list itself, or null while the path is empty.</summary>
    public List<Transform>? GetAllWaypoints()
    {
        var nodes = Nodes;
        return nodes.Count == 0 ? null : nodes;
    }

    protected override void Awake()
    {
        if (Instance.Of(World) is null)
        {
            Instance.Set(this);
        }
    }
}
