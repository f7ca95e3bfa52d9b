using System.Numerics;
using SnapLoop.Game.Palette;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Garage;

/// <summary>
/// Keeps the shop strip as wide as the cars left on sale, so paging ends at the last car, shows
/// the arrows only when there is more than one page, says so when nothing is left to buy, and
/// puts the cars' pictures on their cards a few a frame once the shop is open.
/// </summary>
public sealed class CarShopStrip : Component
{
    public CarShopPanel? shop;
    public RectTransform? content;
    public ScrollRect? scroll;
    public float cellWidth = 248f;
    public SceneObject? empty;
    public SceneObject[] arrows = [];

    public Vector3 pictureView = new(-1f, -0.8f, -1f);
    public Color pictureBackground = Color.White;

    private int sizedFor = -1;
    private bool pictured;

    public void NextPage() => scroll?.GoToPage(scroll.CurrentPage + 1, instant: false);

    public void PreviousPage() => scroll?.GoToPage(scroll.CurrentPage - 1, instant: false);

    protected override void OnEnable() => sizedFor = -1;

    protected override void Update()
    {
        if (shop is null || content is null)
        {
            return;
        }

        if (!pictured)
        {
            pictured = PutPictures();
        }

        var count = shop.Cars.Count;
        if (count == sizedFor)
        {
            return;
        }

        sizedFor = count;
        content.sizeDelta = new Vector2(Math.Max(1, count) * cellWidth, content.sizeDelta.Y);
        if (scroll is not null)
        {
            // A strip that shrank may leave the page shown past its end.
            scroll.GoToPage(scroll.CurrentPage, instant: true);
        }

        if (empty.IsAlive())
        {
            empty.SetActive(count == 0);
        }

        var paged = scroll is not null && scroll.PageCount > 1;
        foreach (var arrow in arrows)
        {
            arrow.SetActive(paged);
        }
    }

    /// <summary>Pictures for the cards still without one, as many as this frame may render; true once every card has one.</summary>
    private bool PutPictures()
    {
        if (shop?.container is not { } cards)
        {
            return true;
        }

        var pictures = PiecePictures.For(World);
        var all = true;
        var t = cards.Transform;
        for (var i = 0; i < t.ChildCount && i < shop.Cars.Count; i++)
        {
            var card = t.GetChild(i);
            if (card.ChildCount == 0 || card.GetChild(0).GetComponent<Image>() is not { } image || image.sprite is not null)
            {
                continue;
            }

            if (!pictures.TryOf(shop.Cars[i], pictureView, pictureBackground, out var picture))
            {
                all = false;
                continue;
            }

            image.sprite = picture;
            image.spriteSize = new Vector2(picture.Width, picture.Height);
            image.color = Color.White;
        }

        return all;
    }
}
