/*
 * Drives a three-page strip with scripted drags and checks both its page number and where it comes
 * to rest. A page is 1280 wide and page n rests at x = -1280 * (n - 1), so page 3 rests at -2560.
 * Each test builds its strip through Pages and steps frames, so that layout and the glide have run
 * before the asserts.
 */
using System.Numerics;
using SnapLoop.Game.Palette;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Palette;

public sealed class PageSwiperTests
{
    [Theory]
    [InlineData(1, 0.15f, 1, 0f)]       // too short: back where it rested
    [InlineData(1, 0.25f, 2, -1280f)]   // right to left: the next page
    [InlineData(1, -0.25f, 1, 0f)]      // left to right on the first page: stays
    [InlineData(3, 0.25f, 3, -2560f)]   // right to left on the last page: stays
    [InlineData(3, -0.25f, 2, -1280f)]  // left to right: the previous page
    public void A_swipe_lands_exactly_on_a_page_or_back(int startPage, float fraction, int page, float x)
    {
        using var host = new GameHost();
        var swiper = Pages(host, totalPages: 3);
        // ShowLatestLevel counts from zero: start page 3 is passed as 2.
        swiper.ShowLatestLevel(startPage - 1);
        host.Step();
        var from = new Vector2(640, 360);
        // A positive fraction drags left: 0.25 is 320 units, from x 640 to 320, and -0.25 ends at
        // 960.
        var to = from - new Vector2(fraction * 1280f, 0);

        host.Input.Drag(from, to, steps: 8);
        host.PlayInput();
        host.Step(60);

        Assert.Equal(page, swiper.currentPage);
        Assert.Equal(x, swiper.GetComponent<RectTransform>()!.anchoredPosition.X, 0.01f);
        Assert.Equal(x, swiper.panelLocation.X, 0.01f);
    }

    [Fact]
    public void While_dragged_the_pages_follow_the_pointer_and_hiding_puts_them_back_on_page_one()
    {
        using var host = new GameHost();
        var swiper = Pages(host, totalPages: 3);
        host.Step();
        // The pointer stays down, so the strip must sit at the raw offset, 700 - 900 = -200, and
        // not on a page.
        host.Input.Drag(new Vector2(900, 360), new Vector2(700, 360), steps: 4, release: false);
        host.PlayInput();

        Assert.Equal(-200f, swiper.GetComponent<RectTransform>()!.anchoredPosition.X, 0.01f);
        // The whole drag is now 600 units, about 0.47 of a page, which is enough to turn to page
        // 2.
        host.Input.Release(new Vector2(300, 360));
        host.PlayInput();
        host.Step(60);
        Assert.Equal(2, swiper.currentPage);

        // No frame is stepped before the asserts, so the reset has to happen during the
        // deactivation itself.
        swiper.SceneObject.SetActive(false);
        Assert.Equal(1, swiper.currentPage);
        Assert.Equal(0f, swiper.GetComponent<RectTransform>()!.anchoredPosition.X, 0.01f);
    }

    private static PageSwiper Pages(GameHost host, int totalPages)
    {
        var canvas = UiFactory.CreateCanvas(host.World, "Canvas");
        var strip = UiFactory.CreateImage(canvas.Transform, "Pages", Color.White, new Vector2(1280 * totalPages, 720));
        strip.GetComponent<RectTransform>()!.Anchor(Vector2.Zero, new Vector2(1280 * totalPages, 720), Vector2.Zero);
        var swiper = strip.SceneObject.AddComponent<PageSwiper>();
        swiper.totalPages = totalPages;
        return swiper;
    }
}
