using System.Numerics;
using SnapLoop.Game.Palette;
using SnapLoop.Game.Progression;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Puzzle;

/// <summary>
/// A puzzle level's palette: one icon per kind the level hands out, with the count left, in one
/// row in a tray that fits them. Dragging an icon takes a piece from the level's own pieces, not
/// from the player's stock; it is filled afresh for every level.
/// </summary>
public sealed class PuzzlePalette : Component
{
    public const float Margin = 24f;

    /// <summary>The tray that grows or shrinks with the number of kinds.</summary>
    public RectTransform? tray;

    /// <summary>The row the icons are laid in.</summary>
    public RectTransform? row;

    public List<TrackPieceHolder> icons = new();

    /// <summary>Lays out the palette of <paramref name="level"/>; none at all after the last level.</summary>
    public void Fill(Level? level)
    {
        foreach (var icon in icons)
        {
            if (icon.IsAlive())
            {
                icon.SceneObject.SetActive(false);
                World.Destroy(icon.SceneObject);
            }
        }

        icons.Clear();
        if (level is null || row is null)
        {
            return;
        }

        foreach (var entry in level.TrackPieces)
        {
            if (entry.track is not { } kind)
            {
                continue;
            }

            var holder = PaletteView.Icon(row.Transform, kind.Name);
            holder.trackPieceObj = kind;
            holder.amount = entry.amount;
            if (holder.m_Name is not null)
            {
                holder.m_Name.text = PieceNames.Display(kind.Name);
            }

            icons.Add(holder);
        }

        var width = (icons.Count * (PaletteView.IconSize.X + PaletteView.IconSpacing.X)) - PaletteView.IconSpacing.X;
        row.sizeDelta = new Vector2(Math.Max(width, PaletteView.IconSize.X), PaletteView.IconSize.Y);
        if (tray is not null)
        {
            tray.sizeDelta = new Vector2(row.sizeDelta.X + (2 * Margin), PaletteView.IconSize.Y + Margin);
        }
    }

    /// <summary>The icon of a kind, or null when the level hands none out.</summary>
    public TrackPieceHolder? IconOf(string kind)
    {
        foreach (var icon in icons)
        {
            if (icon.IsAlive() && icon.Name == kind)
            {
                return icon;
            }
        }

        return null;
    }
}
