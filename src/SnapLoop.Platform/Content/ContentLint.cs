using SnapLoop.Platform.Diagnostics;

namespace SnapLoop.Platform.Content;

/// <summary>
/// Checks on the content the game builds at start-up (templates, key texts, resource paths,
/// scene names). Each check adds a line per problem; running them logs every problem as an error,
/// so broken content shows at start and fails the content test, never later in play.
/// </summary>
public sealed class ContentLint
{
    private readonly List<(string What, Action<List<string>> Check)> checks = new();

    public int CheckCount => checks.Count;

    public void Add(string what, Action<List<string>> check) => checks.Add((what, check));

    /// <summary>Runs every check; the problems, each prefixed with what was checked.</summary>
    public List<string> Run()
    {
        var problems = new List<string>();
        var found = new List<string>();
        foreach (var (what, check) in checks)
        {
            found.Clear();
            try
            {
                check(found);
            }
            catch (Exception e)
            {
                found.Add($"the check itself failed: {e.Message}");
            }

            foreach (var p in found)
            {
                var line = $"{what}: {p}";
                problems.Add(line);
                EngineLog.Error("Content lint: " + line);
            }
        }

        return problems;
    }
}
