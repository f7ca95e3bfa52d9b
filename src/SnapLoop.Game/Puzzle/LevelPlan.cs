using System.Text.Json.Serialization;

namespace SnapLoop.Game.Puzzle;

/// <summary>
/// One puzzle level as its file holds it: the closed loop laid from the start piece's rear end
/// kind after kind (as premade tracks are planned), of which the first <see cref="premade"/>
/// pieces come built and the rest are the level's palette. A level is solvable by its own plan,
/// and its palette holds exactly the pieces that close it.
/// </summary>
public sealed class LevelPlan
{
    [JsonPropertyName("title")]
    public string title { get; set; } = string.Empty;

    [JsonPropertyName("track")]
    public List<string> track { get; set; } = new();

    [JsonPropertyName("premade")]
    public int premade { get; set; }

    /// <summary>The built part of the track, in driving order.</summary>
    [JsonIgnore]
    public IEnumerable<string> Premade => track.Take(Math.Clamp(premade, 0, track.Count));

    /// <summary>The pieces the player lays, by kind, in the order the kinds are first needed.</summary>
    public List<KeyValuePair<string, int>> Palette()
    {
        var counts = new List<KeyValuePair<string, int>>();
        for (var i = Math.Clamp(premade, 0, track.Count); i < track.Count; i++)
        {
            var kind = track[i];
            var at = counts.FindIndex(c => c.Key == kind);
            if (at < 0)
            {
                counts.Add(new KeyValuePair<string, int>(kind, 1));
            }
            else
            {
                counts[at] = new KeyValuePair<string, int>(kind, counts[at].Value + 1);
            }
        }

        return counts;
    }

    /// <summary>The pieces the player lays, in the order the plan lays them.</summary>
    [JsonIgnore]
    public IEnumerable<string> Solution => track.Skip(Math.Clamp(premade, 0, track.Count));
}
