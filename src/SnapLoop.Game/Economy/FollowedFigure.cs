using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Economy;

/// <summary>
/// A whole number shown on a label and written again only when it (or the label) changed, into
/// the label's own buffer: the coin balance changes on every lap, and a string per lap would be
/// garbage.
/// </summary>
public struct FollowedFigure
{
    private int shown;
    private Label? shownOn;

    /// <summary>Shows <paramref name="value"/> on <paramref name="label"/>; true when the text was written.</summary>
    public bool Show(Label label, int value)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (value == shown && ReferenceEquals(shownOn, label))
        {
            return false;
        }

        var figure = label.BeginText();
        figure.Append(value);
        figure.Commit();
        shown = value;
        shownOn = label;
        return true;
    }
}
