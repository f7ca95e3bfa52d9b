using System.Globalization;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Demos;

/// <summary>
/// A caption that says which page of a paging scroll view is shown ("Drag to page: 2 of 3"),
/// written again only when the page or the number of pages changes.
/// </summary>
public sealed class PageCaption : Component
{
    public const string Prefix = "Drag to page: ";

    public ScrollRect? scroll;
    public Label? label;

    private int shownPage = -1;
    private int shownCount = -1;

    public static string Caption(int page, int count) =>
        Prefix + (page + 1).ToString(CultureInfo.InvariantCulture) + " of " + count.ToString(CultureInfo.InvariantCulture);

    protected override void LateUpdate()
    {
        if (scroll is null || label is null)
        {
            return;
        }

        var page = scroll.CurrentPage;
        var count = Math.Max(1, scroll.PageCount);
        if (page != shownPage || count != shownCount)
        {
            shownPage = page;
            shownCount = count;
            label.text = Caption(page, count);
        }
    }
}
