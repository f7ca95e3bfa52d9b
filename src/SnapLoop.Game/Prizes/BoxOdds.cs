using System.Globalization;
using System.Text;
using SnapLoop.Game.Palette;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Prizes;

/// <summary>
/// What a box shows before it is opened: what each tap gives and the chance of every possible
/// item, read from the box's own steps, the catalogue it draws from and the prize manager's own
/// odds, so the words cannot drift from the draw.
/// </summary>
public static class BoxOdds
{
    private static readonly TrackPieceRarity[] Rarities = [TrackPieceRarity.Common, TrackPieceRarity.Rare, TrackPieceRarity.Epic, TrackPieceRarity.Legendary];

    /// <summary>One line per tap: "Common piece ×4–8 · 1 of 10 kinds, 10% each".</summary>
    public static string Summary(LootBox box, LootBoxesItems items)
    {
        ArgumentNullException.ThrowIfNull(box);
        ArgumentNullException.ThrowIfNull(items);
        var text = new StringBuilder();
        foreach (var step in box.Steps)
        {
            if (text.Length > 0)
            {
                text.Append('\n');
            }

            if (step.Kind == LootItemKind.Coins)
            {
                text.Append(CultureInfo.InvariantCulture, $"{box.Coins} coins, always");
                continue;
            }

            var n = items.ListFor(step.Kind, step.Rarity).Count;
            text.Append(What(step)).Append(" · ").Append(Chance(n, step.Kind == LootItemKind.Car ? "car" : "kind"));
        }

        return text.ToString();
    }

    /// <summary>Every item each tap may give, by name: the list a player reads before opening.</summary>
    public static string Contents(LootBox box, LootBoxesItems items)
    {
        ArgumentNullException.ThrowIfNull(box);
        ArgumentNullException.ThrowIfNull(items);
        var text = new StringBuilder();
        foreach (var step in box.Steps)
        {
            if (text.Length > 0)
            {
                text.Append('\n');
            }

            if (step.Kind == LootItemKind.Coins)
            {
                text.Append(CultureInfo.InvariantCulture, $"Last tap: {box.Coins} coins.");
                continue;
            }

            var list = items.ListFor(step.Kind, step.Rarity);
            text.Append(What(step)).Append(", one of ").Append(Chance(list.Count, step.Kind == LootItemKind.Car ? "car" : "kind")).Append(": ");
            Names(text, list);
        }

        return text.ToString();
    }

    /// <summary>The prize box's chances per rarity, as its manager draws, with what each rarity may give.</summary>
    public static string PrizeOdds(PrizeManager manager, bool random, PrizeType forced)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var odds = manager.Odds(random, forced);
        var text = new StringBuilder();
        for (var g = 0; g < 4; g++)
        {
            if (text.Length > 0)
            {
                text.Append('\n');
            }

            var n = manager.Group(g).list.Count;
            text.Append(CultureInfo.InvariantCulture, $"{Rarities[g]} piece {Percent(odds[g])} · {n} kinds");
        }

        return text.ToString();
    }

    /// <summary>Every gift of the prize box by rarity and name, each with its own chance.</summary>
    public static string PrizeContents(PrizeManager manager, bool random, PrizeType forced)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var odds = manager.Odds(random, forced);
        var text = new StringBuilder();
        for (var g = 0; g < 4; g++)
        {
            if (text.Length > 0)
            {
                text.Append('\n');
            }

            var list = manager.Group(g).list;
            var each = list.Count > 0 ? odds[g] / list.Count : 0f;
            text.Append(CultureInfo.InvariantCulture, $"{Rarities[g]} {Percent(odds[g])}, each {Percent(each)}: ");
            Names(text, list);
        }

        return text.ToString();
    }

    public static string Percent(float chance)
    {
        var p = chance * 100f;
        return p == 0f ? "0%" : p >= 10f || p == MathF.Round(p) ? p.ToString("0.#", CultureInfo.InvariantCulture) + "%" : p.ToString("0.##", CultureInfo.InvariantCulture) + "%";
    }

    private static string What(LootStep step)
    {
        var kind = step.Kind == LootItemKind.Car ? "car" : "piece";
        return step.Min == step.Max
            ? step.Min == 1 ? string.Create(CultureInfo.InvariantCulture, $"{step.Rarity} {kind}") : string.Create(CultureInfo.InvariantCulture, $"{step.Rarity} {kind} ×{step.Min}")
            : string.Create(CultureInfo.InvariantCulture, $"{step.Rarity} {kind} ×{step.Min}–{step.Max}");
    }

    private static string Chance(int n, string unit) =>
        n == 0 ? "none in the catalogue" : string.Create(CultureInfo.InvariantCulture, $"{n} {unit}{(n == 1 ? string.Empty : "s")}, {Percent(1f / n)} each");

    private static void Names(StringBuilder text, List<SceneObject> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (i > 0)
            {
                text.Append(", ");
            }

            text.Append(PieceNames.Display(list[i].Name));
        }
    }
}
