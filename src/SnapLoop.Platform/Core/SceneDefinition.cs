namespace SnapLoop.Platform.Core;

/// <summary>A scene built in code: its name, its build index and the builder that fills it.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<World, Scene> Build);
