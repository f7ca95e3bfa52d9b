using System.Globalization;
using System.Numerics;
using SnapLoop.Game.Palette;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Track;

/// <summary>A piece's stock label: hidden at no stock, otherwise "x" and the count, with the piece's picture.</summary>
public sealed class TrackPieceController : Component
{
    private static readonly Vector3 LabelView = new(-1f, -1f, -1f);
    private static readonly Color Clear = new(1f, 1f, 1f, 0f);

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
            // Made once per kind and kept, like the palette's pictures, however often the label is enabled.
            var picture = PiecePictures.For(World).Of(icon, LabelView, Clear);
            var image = Transform.GetChild(0).SceneObject.GetComponent<Image>();
            if (image is not null)
            {
                image.sprite = picture;
            }
        }

        if (TrackPieceAmount.IsAlive())
        {
            TrackPieceAmount.text = "x" + count.ToString(CultureInfo.InvariantCulture);
        }
    }
}
