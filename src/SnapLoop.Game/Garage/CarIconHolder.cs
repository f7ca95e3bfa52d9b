using SnapLoop.Game.Slots;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Garage;

/// <summary>
/// A deck card's picture of its car or premade track, rendered from the item by the preview
/// renderer on the card's first frames (a couple of cards a frame, so a page opens at once).
/// </summary>
public sealed class CarIconHolder : Component
{
    /// <summary>The item shown.</summary>
    public SceneObject? carObject;

    public Color backgroundColor = new(1f, 1f, 1f, 0f);

    public Image? Image;

    private bool pictured;

    protected override void Start() => ShowPicture();

    protected override void Update() => ShowPicture();

    private void ShowPicture()
    {
        if (pictured || !carObject.IsAlive() || Image is null)
        {
            return;
        }

        if (PreviewPictures.For(World).TryOf(carObject, PreviewPictures.View, backgroundColor, out var picture))
        {
            pictured = true;
            PreviewPictures.Show(Image, picture);
        }
    }
}
