/*
 * Finds the marked public static methods by reflection and runs the one whose name equals the
 * first argument, case included. Without a match it lists them, with exit code 1 for an unknown
 * name and 0 for none. The remaining arguments are passed on if the method has a parameter.
 */
using System.Reflection;
using SnapLoop.Platform.Diagnostics;
namespace SnapLoop.Bench;

/// <summary>Finds the <see cref="ScenarioAttribute"/> methods of this assembly and runs one by name.</summary>
public static class ScenarioRunner
{
    public static int Run(string[] args)
    {
        var scenarios = typeof(ScenarioRunner).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Select(m => (Method: m, Info: m.GetCustomAttribute<ScenarioAttribute>()))
            .Where(s => s.Info is not null)
            .OrderBy(s => s.Info!.Name, StringComparer.Ordinal)
            .ToList();

        // An unmatched Find gives a default tuple, as the other branch does, so one null test on
        // Method covers both.
        var chosen = args.Length > 0 ? scenarios.Find(s => s.Info!.Name == args[0]) : default;
        if (chosen.Method is null)
        {
            EngineLog.Print(args.Length > 0 ? $"no scenario named '{args[0]}'; there are:" : "scenarios:");
            foreach (var (_, info) in scenarios)
            {
                EngineLog.Print($"  {info!.Name,-16} {info.Description}");
            }

            return args.Length > 0 ? 1 : 0;
        }

        var parameters = chosen.Method.GetParameters().Length == 0 ? null : new object[] { args[1..] };
        var result = chosen.Method.Invoke(null, parameters);
        return result is int code ? code : 0;
    }
}
