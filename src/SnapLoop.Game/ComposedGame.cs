using SnapLoop.Game.Content.Sound;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Core;
namespace SnapLoop.Game;

/// <summary>What the composition root made for one world, for the callers that drive it.</summary>
public sealed class ComposedGame
{
    internal ComposedGame(World world, GameEvents events, RemoteConfigManager? config, AudioManager? audio, SoundBank? sounds)
    {
        World = world;
        Events = events;
        Config = config;
        Audio = audio;
        Sounds = sounds;
    }

    public World World { get; }

    /// <summary>The game's event objects, shared by every scene of this world.</summary>
    public GameEvents Events { get; }

    /// <summary>The configuration manager, the world's shared instance (null when the options left it out).</summary>
    public RemoteConfigManager? Config { get; }

    /// <summary>The audio manager (null when no sounds were given).</summary>
    public AudioManager? Audio { get; }

    public SoundBank? Sounds { get; }
}
