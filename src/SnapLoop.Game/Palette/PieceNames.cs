namespace SnapLoop.Game.Palette;

/// <summary>
/// What the player reads for a piece kind, and where the kind stands in the palette. The kind's
/// template name stays its identity everywhere else (stock keys, template paths, saved tracks).
/// </summary>
public static class PieceNames
{
    /// <summary>Player-facing names, in palette order: straights, curves, ramps, then the specials by rarity.</summary>
    private static readonly (string Key, string Name)[] Kinds =
    [
        ("Straight", "Straight"),
        ("Straight_Short", "Short straight"),
        ("Curve_Left", "Left curve"),
        ("Curve_Right", "Right curve"),
        ("Ramp_Up_Start", "Ramp up start"),
        ("Ramp_Up_Middle", "Ramp up middle"),
        ("Ramp_Up_End", "Ramp up end"),
        ("Ramp_Down_Start", "Ramp down start"),
        ("Ramp_Down_Middle", "Ramp down middle"),
        ("Ramp_Down_End", "Ramp down end"),
        ("SCurve_Left", "Left S-bend"),
        ("SCurve_Right", "Right S-bend"),
        ("Boost", "Boost"),
        ("Tunnel", "Tunnel"),
        ("Curved_Tunnel", "Curved tunnel"),
        ("Cross", "Crossing"),
        ("Loop_Left", "Left loop"),
        ("Loop_Right", "Right loop"),
        ("Ring_Up", "Ring up"),
        ("Ring_Down", "Ring down"),
        ("Flying_Ramp_Up", "Flying ramp up"),
        ("Flying_Ramp_Down", "Flying ramp down"),
        ("Flying_Ramp_Medium", "Medium jump"),
        ("Flying_Ramp_Long", "Long jump"),
        ("Flying_Ramp_Extra_Long", "Extra long jump"),
        ("Tight_Loop_Left", "Tight left loop"),
        ("Tight_Loop_Right", "Tight right loop"),
        ("Triple_Loop_Left", "Triple left loop"),
        ("Triple_Loop_Right", "Triple right loop"),
        ("StartPiece", "Start"),
    ];

    /// <summary>The name the player reads for the kind <paramref name="key"/>; an unknown key reads with its underscores as spaces.</summary>
    public static string Display(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var i = IndexOf(key);
        return i >= 0 ? Kinds[i].Name : key.Replace('_', ' ');
    }

    /// <summary>Where the kind stands in the palette; unknown kinds come after every known one.</summary>
    public static int PaletteRank(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var i = IndexOf(key);
        return i >= 0 ? i : Kinds.Length;
    }

    private static int IndexOf(string key)
    {
        for (var i = 0; i < Kinds.Length; i++)
        {
            if (string.Equals(Kinds[i].Key, key, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }
}
