namespace SnapLoop.Bench;

/// <summary>
/// Marks a public static method as a whole-scenario timing, run by
/// <c>dotnet run -c Release --project bench/SnapLoop.Bench -- scenario NAME [ARGS]</c>.
/// The method takes no arguments or the remaining arguments (<c>string[]</c>), and returns
/// nothing or an exit code.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class ScenarioAttribute(string name, string description) : Attribute
{
    public string Name { get; } = name;

    public string Description { get; } = description;
}
