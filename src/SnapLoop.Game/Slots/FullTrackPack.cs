using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Slots;

/// <summary>A premade pack card: the picture of its track, the track's name and its recipe.</summary>
public sealed class FullTrackPack : Component
{
    public Image? image;

    /// <summary>The premade track template.</summary>
    public SceneObject? Track;

    public Color backgroundColor = new(1f, 1f, 1f, 0f);

    /// <summary>The template's name.</summary>
    public string id = string.Empty;

    public List<PackPiece> Recipe = new();

    protected override void Start()
    {
        if (!Track.IsAlive())
        {
            return;
        }

        id = Track.Name;
        if (Recipe.Count == 0 && Track.GetComponent<Slots.Recipe>() is { } recipe)
        {
            foreach (var entry in recipe.mRecipe)
            {
                Recipe.Add(new PackPiece(entry.name, entry.quality));
            }
        }

        if (image is not null)
        {
            PreviewPictures.Show(image, PreviewPictures.For(World).Of(Track, PreviewPictures.View, backgroundColor));
        }
    }
}
