using System.Globalization;
using System.Numerics;
using SnapLoop.Platform;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Track;

/// <summary>A piece's stock label: hidden at no stock, otherwise "x" and the count, with the piece's picture.</summary>
public sealed class TrackPieceController : Component
{
    public Label? TrackPieceAmount;

    protected override void OnEnable()
    {
        var prefs = World.Prefs;
        var name = SceneObject.Name;
        var count = prefs.GetInt(name);
        if (!prefs.HasKey(name) || count <= 0)
        {
            SceneObject.SetActive(false);
            return;
        }

        var icon = World.Resources.Load(TrackPieceTemplates.IconsFolder + name);
        if (icon is not null && Transform.ChildCount > 0)
        {
            // Pictures keep the 12 : 13 shape at icon size (see PiecePictures for why not 1200 × 1300).
            var copy = World.Instantiate(icon);
            var picture = World.Graphics.RenderPreview(copy, Palette.PiecePictures.Width, Palette.PiecePictures.Height, new Color(1f, 1f, 1f, 0f), new Vector3(-1f, -1f, -1f));
            var image = Transform.GetChild(0).SceneObject.GetComponent<Image>();
            if (image is not null)
            {
                image.sprite = picture;
            }

            World.Destroy(copy);
        }

        if (TrackPieceAmount.IsAlive())
        {
            TrackPieceAmount.text = "x" + count.ToString(CultureInfo.InvariantCulture);
        }
    }
}
