namespace SnapLoop.Game.Economy.WelcomeBack;

/// <summary>How a world pays for the time it was closed; set once when the game is composed.</summary>
public sealed class WelcomeBackSettings
{
    public const int DefaultCapHours = 8;

    /// <summary>The most hours of driving paid for at a start; 0 turns the pay off.</summary>
    public int OfflineEarningsCapHours { get; init; } = DefaultCapHours;

    public static WelcomeBackSettings Of(Platform.Core.World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetService(static _ => new WelcomeBackSettings());
    }
}
