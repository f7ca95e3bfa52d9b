/*
 * Polls the grid's swiper each frame, because Store.Start adds the swiper only on the grid's first
 * frame, and compares page and total with the pair last written.
 */
using System.Globalization;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Store;

/// <summary>Shows which page of a store grid is up ("2 / 3"), written again only when the page changes.</summary>
public sealed class StorePageFigure : Component
{
    public Store? store;
    public Label? figure;

    private int shownPage = -1;
    private int shownTotal = -1;

    /// <summary>
    /// Forgetting the page makes the next update write the text again, even if nothing moved.
    /// </summary>
    protected override void OnEnable() => shownPage = -1;

    protected override void Update()
    {
        if (store?.Swiper is not { } swiper || !figure.IsAlive())
        {
            return;
        }

        if (swiper.currentPage == shownPage && swiper.totalPages == shownTotal)
        {
            return;
        }

        shownPage = swiper.currentPage;
        shownTotal = swiper.totalPages;
        figure.text = shownPage.ToString(CultureInfo.InvariantCulture) + " / " + shownTotal.ToString(CultureInfo.InvariantCulture);
    }
}
