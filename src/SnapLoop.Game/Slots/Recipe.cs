using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Slots;

/// <summary>Which pieces a premade track is made of and how many of each, in the order they are first laid.</summary>
public sealed class Recipe : Component
{
    public List<RecipeEntry> mRecipe = new();
}
