// Stand-in until the owner's class lands.
using SnapLoop.Platform;

namespace SnapLoop.Game.Garage;

/// <summary>The car carousel: only the shared instance and the car shown in the centre.</summary>
public sealed class CharacterScroller : Component
{
    public static CharacterScroller? Instance;

    public SceneObject? currentCharacter;

    protected override void Awake() => Instance = this;
}
