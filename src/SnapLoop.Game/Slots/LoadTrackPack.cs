using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Slots;

/// <summary>
/// The pack loader on a track-deck card: choosing the pack stores the pack flag, the count of
/// each recipe piece, the recipe text and the pack's track, and opens the board, which lays that
/// track for the player to race on (<see cref="PackMode"/>).
/// </summary>
public sealed class LoadTrackPack : Component
{
    public const string PackSuffix = "Pack";
    public static readonly string RecipeKey = "Recipe";

    /// <summary>The recipe text stored whatever the pack: nothing reads it back.</summary>
    public const string RecipeText = "StraightCurveLeftCurveLeftCurveRightCurveLeftStraightCurveLeftStraightCurveLeftStraight";

    /// <summary>The premade track this card stands for (its template's name).</summary>
    public string id = string.Empty;

    public List<PackPiece> Recipe = new();

    /// <summary>Bound to the card's button.</summary>
    public void LoadPack()
    {
        var prefs = World.Prefs;
        prefs.SetInt(PlayerPrefNames.UsingPack, 1);
        foreach (var entry in Recipe)
        {
            prefs.SetInt(entry.Name + PackSuffix, entry.Quality);
        }

        prefs.SetString(RecipeKey, RecipeText);
        if (id.Length > 0)
        {
            prefs.SetString(PackMode.PackTrackKey, id);
        }

        prefs.Save();
        World.Scenes.LoadScene(Board.PlayableBoard.BuildIndex);
    }
}
