using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using SnapLoop.Game.Slots;
using SnapLoop.Game.Track.Shapes;

namespace SnapLoop.Game.Puzzle;

/// <summary>
/// The puzzle levels shipped in the game's assembly ("Resources/Levels/Level01.json" …, in name
/// order), read once per process, and the checks every level file must pass: known kinds, a
/// premade part shorter than the loop, and a plan that really closes on the start piece.
/// </summary>
public static class LevelCatalog
{
    private const string Prefix = "SnapLoop.Game.Resources.Levels.";

    /// <summary>How near the plan's last rear end must come back to the start piece's front end.</summary>
    public const float ClosingTolerance = 0.01f;

    private static readonly Lazy<IReadOnlyList<LevelPlan>> Shipped = new(ReadShipped);

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    /// <summary>The shipped levels, level 0 first.</summary>
    public static IReadOnlyList<LevelPlan> Levels => Shipped.Value;

    /// <summary>Reads one level file; throws <see cref="InvalidDataException"/> saying what is wrong with it.</summary>
    public static LevelPlan Read(string json)
    {
        LevelPlan? plan;
        try
        {
            plan = JsonSerializer.Deserialize<LevelPlan>(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The level is not valid JSON: " + e.Message, e);
        }

        if (plan is null)
        {
            throw new InvalidDataException("The level file is empty.");
        }

        if (Problem(plan) is { } problem)
        {
            throw new InvalidDataException(problem);
        }

        return plan;
    }

    /// <summary>The level as its file holds it.</summary>
    public static string Write(LevelPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        return JsonSerializer.Serialize(plan, WriteOptions) + "\n";
    }

    /// <summary>What is wrong with the plan, or null when it is a playable level.</summary>
    public static string? Problem(LevelPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        foreach (var kind in plan.track)
        {
            if (PieceKinds.Find(kind) is null || kind == PieceKinds.StartPieceName)
            {
                return "No piece kind is named " + kind + ".";
            }
        }

        if (plan.premade < 0 || plan.premade >= plan.track.Count)
        {
            return "A level leaves at least one piece to lay and builds no negative number of them.";
        }

        PremadeTracks.Lay(plan.track, out var end, out var yaw);
        var front = Vector3.Zero;
        if (Vector3.Distance(end, front) > ClosingTolerance || MathF.Abs(yaw) > 0.01f && MathF.Abs(yaw - 360f) > 0.01f)
        {
            return "The track does not close on the start piece.";
        }

        return null;
    }

    private static IReadOnlyList<LevelPlan> ReadShipped()
    {
        var assembly = typeof(LevelCatalog).Assembly;
        var names = assembly.GetManifestResourceNames().Where(n => n.StartsWith(Prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        var levels = new List<LevelPlan>(names.Count);
        foreach (var name in names)
        {
            levels.Add(Read(ReadText(assembly, name)));
        }

        return levels;
    }

    private static string ReadText(Assembly assembly, string name)
    {
        using var stream = assembly.GetManifestResourceStream(name) ?? throw new InvalidOperationException("Missing level resource " + name);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
