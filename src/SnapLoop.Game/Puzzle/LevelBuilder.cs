using SnapLoop.Game.Core;
using SnapLoop.Game.Progression;
using SnapLoop.Game.Slots;
using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Puzzle;

/// <summary>
/// Makes the scene objects of a level from its plan: a root tagged "Level" carrying the
/// <see cref="Level"/>, its own start piece, the premade pieces laid one after another from the
/// start piece's rear end and joined as a laid chain, and the car's spawn point on the start
/// piece's rear end, where the car path begins. The root is built switched off and switched on
/// last, so the level centres itself with all its pieces in place.
/// </summary>
public static class LevelBuilder
{
    public const string LevelTag = "Level";
    public const string StartPieceName = "Level Start";

    public static Level Build(World world, LevelPlan plan, Transform parent, int index)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(plan);
        ArgumentNullException.ThrowIfNull(parent);
        var root = world.CreateObject("Level " + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), parent);
        root.SetActive(false);
        root.Tag = LevelTag;

        var start = Piece(world, PieceKinds.StartPieceName, root.Transform);
        start.Name = StartPieceName;
        var startPiece = start.GetComponent<TrackPiece>()!;
        var premade = plan.Premade.ToList();
        var placed = PremadeTracks.Lay(premade, out _, out _);
        var previous = startPiece;
        SceneObject end = start;
        foreach (var p in placed)
        {
            var copy = Piece(world, p.Kind, root.Transform);
            copy.Transform.LocalPosition = p.Position;
            copy.Transform.LocalRotation = p.Rotation;
            var piece = copy.GetComponent<TrackPiece>()!;
            piece.TakePlaceAfter(previous);
            previous = piece;
            end = copy;
        }

        var spawn = world.CreateObject(GameManager.CarSpawnPointName, root.Transform);
        if (startPiece.rearSnapPoint is { } rear)
        {
            spawn.Transform.LocalPosition = rear.Transform.LocalPosition;
        }

        var level = root.AddComponent<Level>();
        level.StartPiece = start;
        level.EndPiece = end;
        level.CarSpawnPoint = spawn;
        foreach (var (kind, count) in plan.Palette())
        {
            level.TrackPieces.Add(new Piece(count, Template(world, kind)));
        }

        root.SetActive(true);
        return level;
    }

    /// <summary>The piece template of a kind; the plans name only kinds that exist (see <see cref="LevelCatalog.Problem"/>).</summary>
    public static SceneObject Template(World world, string kind)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Resources.Load(TrackPieceTemplates.PiecesFolder + kind)
            ?? throw new InvalidOperationException("The piece templates hold no " + kind + ".");
    }

    private static SceneObject Piece(World world, string kind, Transform parent)
    {
        var template = Template(world, kind);
        var copy = world.Instantiate(template, parent);
        copy.Name = template.Name;
        return copy;
    }
}
