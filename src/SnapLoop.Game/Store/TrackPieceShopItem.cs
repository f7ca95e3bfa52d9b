using System.Numerics;
using SnapLoop.Game.Palette;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Store;

/// <summary>
/// A store cell's piece picture: rendered from <see cref="trackPieceObj"/> on a copy far from the
/// board, from the side (the right curve from behind), and given to the first child's image if
/// it has none yet. Pictures come from the game's picture cache at its icon size, so a page of
/// cells costs each kind one render for the whole session, spread over a few frames.
/// </summary>
public sealed class TrackPieceShopItem : Component
{
    public SceneObject? trackPieceObj;

    public Color backgroundColor = StoreArt.PictureBackground;

    protected override void Update()
    {
        if (!trackPieceObj.IsAlive() || Transform.ChildCount == 0 || Transform.GetChild(0).GetComponent<Image>() is not { } image || image.sprite is not null)
        {
            Enabled = false;
            return;
        }

        if (PiecePictures.For(World).TryOf(trackPieceObj, PiecePictures.ViewOf(trackPieceObj.Name), backgroundColor, out var picture))
        {
            image.sprite = picture;
            image.spriteSize = new Vector2(picture.Width, picture.Height);
            image.color = Color.White;
            Enabled = false;
        }
    }
}
