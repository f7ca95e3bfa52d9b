using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Store;

/// <summary>
/// Fills its image with a store picture as soon as the frame's picture budget allows, then rests.
/// A page full of cards thus fills over a few frames instead of stalling the frame it opens in.
/// </summary>
public sealed class StorePictureImage : Component
{
    public StorePicture? picture;

    protected override void Update()
    {
        if (picture is null || GetComponent<Image>() is not { } image)
        {
            Enabled = false;
            return;
        }

        if (image.sprite is not null)
        {
            Enabled = false;
            return;
        }

        if (picture.TryGet(World, out var made))
        {
            image.sprite = made;
            image.spriteSize = new Vector2(made.Width, made.Height);
            image.color = Platform.Rendering.Color.White;
            Enabled = false;
        }
    }
}
