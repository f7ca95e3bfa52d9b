using SnapLoop.Game.Track;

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
}
