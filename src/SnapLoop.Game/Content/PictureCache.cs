using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Content;

/// <summary>
/// Rendered pictures of templates at one size, made once per template name, view and background
/// and kept for the world's lifetime (the screens that show them are rebuilt on every opening).
/// A picture is rendered from a copy made far from the board, then destroyed. When the caller can
/// wait, only so many new pictures are rendered a frame, so a screen full of them does not stall
/// its first frame.
/// </summary>
public sealed class PictureCache(World world, int width, int height, int perFrame, Action<SceneObject>? prepareCopy = null)
{
    private readonly Dictionary<(string Name, Vector3 View, Color Background), Picture> made = new();
    private int budgetFrame = -1;
    private int budgetLeft;

    /// <summary>Pictures rendered so far (each once).</summary>
    public int Rendered { get; private set; }

    /// <summary>The picture if it is made or this frame may still make it; otherwise false, to ask again on a later frame.</summary>
    public bool TryOf(SceneObject template, Vector3 view, Color background, [NotNullWhen(true)] out Picture? picture)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (made.TryGetValue((template.Name, view, background), out picture))
        {
            return true;
        }

        var frame = world.Time.FrameCount;
        if (frame != budgetFrame)
        {
            (budgetFrame, budgetLeft) = (frame, perFrame);
        }

        if (budgetLeft == 0)
        {
            return false;
        }

        budgetLeft--;
        picture = Of(template, view, background);
        return true;
    }

    /// <summary>The picture, rendered now if it is not made yet.</summary>
    public Picture Of(SceneObject template, Vector3 view, Color background)
    {
        ArgumentNullException.ThrowIfNull(template);
        var key = (template.Name, view, background);
        if (made.TryGetValue(key, out var picture))
        {
            return picture;
        }

        picture = Render(template, view, background, width, height);
        made[key] = picture;
        Rendered++;
        return picture;
    }

    /// <summary>A picture at another size, rendered now and not kept.</summary>
    public Picture Render(SceneObject template, Vector3 view, Color background, int renderWidth, int renderHeight)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = world.Instantiate(template, new Vector3(1000f, 1000f, 1000f), Quaternion.Identity);
        copy.Name = template.Name;
        prepareCopy?.Invoke(copy);
        var picture = world.Graphics.RenderPreview(copy, renderWidth, renderHeight, background, view);
        world.Destroy(copy);
        return picture;
    }
}
