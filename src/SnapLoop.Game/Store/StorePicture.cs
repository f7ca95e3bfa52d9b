using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using SnapLoop.Game.Palette;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Store;

/// <summary>
/// A store picture registered as a resource: the template it is rendered from and how. It is
/// rendered the first time a screen shows it (through the shared picture cache), not when the
/// game starts: most players never open most of the 53 pictures in a session.
/// </summary>
public sealed class StorePicture(SceneObject template, Vector3 view, Color background)
{
    public SceneObject Template { get; } = template;

    public Vector3 View { get; } = view;

    public Color Background { get; } = background;

    /// <summary>The picture if it is made or this frame may still make it; otherwise false, to ask again next frame.</summary>
    public bool TryGet(World world, [NotNullWhen(true)] out Picture? picture) =>
        PiecePictures.For(world).TryOf(Template, View, Background, out picture);

    /// <summary>The picture, rendered now if it is not made yet.</summary>
    public Picture Get(World world) => PiecePictures.For(world).Of(Template, View, Background);
}
