using System.Reflection;
using SnapLoop.Platform.Core;
namespace SnapLoop.Game.Services;

/// <summary>
/// The configuration texts shipped inside the game's assembly, registered as text resources under
/// the paths the configuration manager loads them from.
/// </summary>
public static class GameResources
{
    public const string CarsInfoJson = "ScriptableObjects/CarsInfoJson";
    public const string IncrementalPropertiesJson = "ScriptableObjects/IncrementalPropertiesJson";
    public const string StartingPackJson = "ScriptableObjects/StartingPackJson";
    public const string LevelUpRewardsJson = "ScriptableObjects/LevelUpRewardsJson";
    public const string CameraPropertiesJson = "ScriptableObjects/CameraPropertiesJson";

    public static IReadOnlyList<string> TextPaths { get; } =
        [CarsInfoJson, IncrementalPropertiesJson, StartingPackJson, LevelUpRewardsJson, CameraPropertiesJson];

    /// <summary>
    /// Registers every shipped text that is not registered yet (a test may put its own text at a
    /// path first) and adds a content check that each one reads without a problem.
    /// </summary>
    public static void RegisterTexts(World world)
    {
        foreach (var path in TextPaths)
        {
            if (!world.Resources.Exists(path))
            {
                world.Resources.Add(path, ReadShipped(path));
            }
        }

        world.ContentLint.Add("Configuration texts", problems => Lint(world, problems));
    }

    /// <summary>The text as shipped in the assembly.</summary>
    public static string ReadShipped(string path)
    {
        var name = "SnapLoop.Game.Resources." + path.Replace('/', '.') + ".json";
        using var stream = typeof(GameResources).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The game assembly carries no resource '{name}'.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Reads a text as the record its path holds.</summary>
    internal static object ReadAs(string path, string text, List<string> problems) => path switch
    {
        CarsInfoJson => ConfigJson.Read<CarsInfo>(text, problems),
        IncrementalPropertiesJson => ConfigJson.Read<IncrementalProperties>(text, problems),
        StartingPackJson => ConfigJson.Read<StartingPack>(text, problems),
        LevelUpRewardsJson => ConfigJson.Read<LevelUpRewards>(text, problems),
        CameraPropertiesJson => ConfigJson.Read<CameraProperties>(text, problems),
        _ => throw new ArgumentException($"'{path}' is not a configuration text.", nameof(path)),
    };

    private static void Lint(World world, List<string> problems)
    {
        var found = new List<string>();
        foreach (var path in TextPaths)
        {
            var text = world.Resources.Load<string>(path);
            if (text is null)
            {
                problems.Add($"no text at '{path}'");
                continue;
            }

            found.Clear();
            ReadAs(path, text, found);
            foreach (var p in found)
            {
                problems.Add($"'{path}': {p}");
            }
        }
    }
}
