using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;

namespace SnapLoop.Game.Tests.Track;

/// <summary>Table cases of every kind's name and the start piece's, in the order the templates are registered.</summary>
public static class PieceKindNames
{
    public static TheoryData<string> All()
    {
        var data = new TheoryData<string>();
        foreach (var kind in TrackPieceTemplates.Kinds)
        {
            data.Add(kind.Name);
        }

        return data;
    }

    /// <summary>The 29 kinds a player lays, without the start piece.</summary>
    public static TheoryData<string> Laid()
    {
        var data = new TheoryData<string>();
        foreach (var kind in PieceKinds.All)
        {
            data.Add(kind.Name);
        }

        return data;
    }
}
