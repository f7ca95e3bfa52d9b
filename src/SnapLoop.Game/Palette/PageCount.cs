using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Palette;

/// <summary>
/// The "2 / 4" page count under a paged list (the palette, the saved tracks, the decks): written
/// only when the page or the page count changed, and shown only when there is more than one page.
/// </summary>
public struct PageCount
{
    private int shownPage;
    private int shownPages;

    public PageCount() => Forget();

    /// <summary>Makes the next <see cref="Show"/> write, whatever it shows (after the list is rebuilt).</summary>
    public void Forget() => (shownPage, shownPages) = (-1, -1);

    /// <summary>Shows page <paramref name="page"/> of <paramref name="pages"/>; <paramref name="badge"/> (default: the label) is hidden for a single page.</summary>
    public void Show(Label label, int page, int pages, SceneObject? badge = null)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (page == shownPage && pages == shownPages)
        {
            return;
        }

        (shownPage, shownPages) = (page, pages);
        (badge ?? label.SceneObject).SetActive(pages > 1);
        var text = label.BeginText();
        text.Append(page);
        text.Append(" / ");
        text.Append(pages);
        text.Commit();
    }
}
