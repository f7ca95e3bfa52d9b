using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using SnapLoop.Game.Content;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Slots;

/// <summary>
/// Rendered pictures of premade tracks and cars for cards, made once per item, view and
/// background and kept for the world's lifetime (decks are rebuilt on every opening). They keep
/// the cards' 12 : 13 shape at a quarter of each side of a 1200 × 1300 render, which a card
/// shows at 260 pixels at most: the full size costs sixteen times the pixels for nothing seen.
/// </summary>
public sealed class PreviewPictures
{
    public const int Width = 300;
    public const int Height = 325;

    /// <summary>Items from above, front and one side.</summary>
    public static readonly Vector3 View = new(-1f, -1f, -1f);

    /// <summary>New pictures one frame may render when the caller can wait.</summary>
    public const int PerFrame = 2;

    private readonly PictureCache cache;

    private PreviewPictures(World world) => cache = new PictureCache(world, Width, Height, PerFrame);

    public static PreviewPictures For(World world) => world.GetService(static w => new PreviewPictures(w));

    public int Rendered => cache.Rendered;

    /// <summary>The item's picture if it is made or this frame may still make it; otherwise false, to ask again on a later frame.</summary>
    public bool TryOf(SceneObject item, Vector3 view, Color background, [NotNullWhen(true)] out Picture? picture) =>
        cache.TryOf(item, view, background, out picture);

    /// <summary>The item's picture: at the cards' size it is kept, at any other it is rendered now and not kept.</summary>
    public Picture Of(SceneObject item, Vector3 view, Color background, int width = Width, int height = Height) =>
        width == Width && height == Height ? cache.Of(item, view, background) : cache.Render(item, view, background, width, height);

    /// <summary>Shows a picture on an image, whole and centred.</summary>
    public static void Show(SnapLoop.Platform.UI.Image image, Picture picture)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(picture);
        image.sprite = picture;
        image.spriteSize = new Vector2(picture.Width, picture.Height);
        image.preserveAspect = true;
        image.color = Color.White;
    }
}
