using SnapLoop.Game.Content.Sound;
using SnapLoop.Game.Services;

namespace SnapLoop.Game;

/// <summary>
/// What a caller of <see cref="SnapLoopGame.Compose"/> needs of the game. The defaults are the
/// game as a headless test plays it: configuration and every scene and template, but no sound.
/// </summary>
public sealed class GameOptions
{
    /// <summary>The music and effects; without them the game runs without its audio manager (making the clips takes a second).</summary>
    public SoundBank? Sounds { get; init; }

    /// <summary>
    /// The remote configuration to fetch from; without one, the configuration service of
    /// <see cref="Endpoints"/>, and without that the world's local stand-in answers.
    /// </summary>
    public IRemoteConfigClient? RemoteConfig { get; init; }

    /// <summary>Whether the network counts as reachable; without one it does. Unreachable, the game's clients send nothing.</summary>
    public IReachability? Reachability { get; init; }

    /// <summary>The web services the game's clients ask; without them every client keeps what it holds.</summary>
    public ServiceEndpoints? Endpoints { get; init; }

    /// <summary>Whether ads are shown (a shown video, a banner); off, a rewarded offer is granted without one.</summary>
    public bool Ads { get; init; } = true;

    /// <summary>Configuration texts, by resource path, to use instead of the shipped ones.</summary>
    public IReadOnlyDictionary<string, string>? Texts { get; init; }

    /// <summary>Whether the configuration manager is made; off only to see the game without one.</summary>
    public bool Configuration { get; init; } = true;

    /// <summary>The most hours of driving a closed game is paid for when it starts again.</summary>
    public int OfflineEarningsCapHours { get; init; } = Economy.WelcomeBack.WelcomeBackSettings.DefaultCapHours;
    /// <summary>How long the loading screen stands before the menu opens.</summary>
    public float LoadingSeconds { get; init; } = Frontend.MainMenu.SelectScene.DefaultLoadingSeconds;
}
