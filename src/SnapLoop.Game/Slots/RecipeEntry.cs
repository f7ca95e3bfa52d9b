using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Slots;

/// <summary>One line of a premade track's recipe: a piece kind, how many of it, and its look.</summary>
public sealed class RecipeEntry
{
    public string name = string.Empty;

    /// <summary>How many pieces of the kind the track uses.</summary>
    public int quality;

    /// <summary>The kind's bare-mesh icon template.</summary>
    public SceneObject? model;

    /// <summary>The kind's rendered picture, made the first time a card shows it.</summary>
    public Picture? picture;
}
