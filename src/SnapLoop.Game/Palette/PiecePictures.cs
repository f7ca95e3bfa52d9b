using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using SnapLoop.Game.Content;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Palette;

/// <summary>
/// Rendered pictures of piece templates for icons and reward dialogues, made once per kind and
/// view and kept for the world's lifetime: the palette is rebuilt on every opening, the pictures
/// are not. Pictures keep the icon's 12 : 13 shape at a size that stays sharp on an icon
/// (a 1200 × 1300 picture per kind would cost 6 MB each for no visible gain).
/// </summary>
public sealed class PiecePictures
{
    public const int Width = 240;
    public const int Height = 260;

    /// <summary>The usual view of a piece, from above and one side.</summary>
    public static readonly Vector3 SideView = new(1f, -1f, 0f);

    /// <summary>The view of the right curve, which reads better from behind.</summary>
    public static readonly Vector3 BackView = new(0f, -1f, -1f);

    /// <summary>The view a piece reads best from: the right curve from behind, every other kind from its side.</summary>
    public static Vector3 ViewOf(string piece) => piece == "Curve_Right" ? BackView : SideView;

    /// <summary>New pictures one frame may render when the caller can wait (a palette page's worth).</summary>
    public const int PerFrame = 4;

    private readonly PictureCache cache;

    // The copy is marked temporary so the board forgets it joined its piece list.
    private PiecePictures(World world) => cache = new PictureCache(world, Width, Height, PerFrame, static copy =>
    {
        if (copy.GetComponent<TrackPiece>() is { } piece)
        {
            piece.isTemporary = true;
        }
    });

    public static PiecePictures For(World world) => world.GetService(static w => new PiecePictures(w));

    /// <summary>Pictures rendered so far (each once).</summary>
    public int Rendered => cache.Rendered;

    /// <summary>
    /// The template's picture if it is made or this frame may still make it; otherwise false, and
    /// the caller asks again on a later frame. A board's whole palette would otherwise be rendered
    /// in its first frame, before the player sees anything.
    /// </summary>
    public bool TryOf(SceneObject template, Vector3 view, Color background, [NotNullWhen(true)] out Picture? picture) =>
        cache.TryOf(template, view, background, out picture);

    /// <summary>The template's picture, rendered now if it is not made yet.</summary>
    public Picture Of(SceneObject template, Vector3 view, Color background) => cache.Of(template, view, background);

    /// <summary>
    /// A picture of the template at the icon's size, rendered now and not kept: for a view that is
    /// shown once in a long while, where keeping every kind would only add up.
    /// </summary>
    public Picture Render(SceneObject template, Vector3 view, Color background) => cache.Render(template, view, background, Width, Height);
}
