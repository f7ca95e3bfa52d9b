using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Slots;

/// <summary>
/// Shows the premade track whose index "UsingTrack" holds ("Track" + index + 1), once, and
/// deletes the key; without such a track nothing happens and the key stays.
/// </summary>
public sealed class FullTrackImage : Component
{
    public static readonly string UsingTrackKey = "UsingTrack";

    public Color backgroundColor = new(1f, 1f, 1f, 0f);

    /// <summary>Where the picture goes; the object's own image when not set.</summary>
    public Image? image;

    protected override void Start()
    {
        var prefs = World.Prefs;
        if (!prefs.HasKey(UsingTrackKey))
        {
            return;
        }

        var name = "Track" + (prefs.GetInt(UsingTrackKey) + 1L).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var template = PremadeTracks.Ensure(World).Find(t => t.Name == name);
        var target = image ?? GetComponent<Image>();
        if (template is null || target is null)
        {
            return;
        }

        PreviewPictures.Show(target, PreviewPictures.For(World).Of(template, PreviewPictures.View, backgroundColor));
        prefs.DeleteKey(UsingTrackKey);
    }
}
