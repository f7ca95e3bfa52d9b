using SnapLoop.Platform.Diagnostics;

namespace SnapLoop.Platform.Core;

/// <summary>
/// Registered scenes and the loaded one. A load requested during a frame is carried out at the
/// end of that frame: every object not marked to survive is destroyed, the new scene is built with
/// its lifecycle held back, then all its components wake, then all are activated, then
/// <see cref="SceneLoaded"/> is raised; their first frame comes on the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<string, SceneDefinition> byName = new(StringComparer.Ordinal);
    private readonly SortedDictionary<int, SceneDefinition> byIndex = new();

    internal SceneManager(World world)
    {
        this.world = world;
        Survivors = new Scene("DontDestroyOnLoad", -1);
        ActiveScene = new Scene("Untitled", -1);
    }

    /// <summary>Raised after a scene has been built and activated, before its first frame.</summary>
    public event Action<Scene>? SceneLoaded;

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the roots marked with <see cref="DontDestroyOnLoad"/>.</summary>
    public Scene Survivors { get; }

    /// <summary>True between a load request and the end of the frame that carries it out.</summary>
    public bool LoadPending { get; private set; }

    public IReadOnlyCollection<SceneDefinition> Registered => byName.Values;

    public int SceneCountInBuild => byIndex.Count;

    public void Register(SceneDefinition definition)
    {
        if (byName.ContainsKey(definition.Name) || byIndex.ContainsKey(definition.BuildIndex))
        {
            throw new InvalidOperationException($"A scene named '{definition.Name}' or with build index {definition.BuildIndex} is already registered.");
        }

        byName.Add(definition.Name, definition);
        byIndex.Add(definition.BuildIndex, definition);
    }

    public void Register(string name, int buildIndex, Action<World, Scene> build) =>
        Register(new SceneDefinition(name, buildIndex, build));

    public bool Exists(string name) => byName.ContainsKey(name);

    public void LoadScene(string name)
    {
        if (!byName.TryGetValue(name, out var def))
        {
            EngineLog.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return;
        }

        Queue(def);
    }

    public void LoadScene(int buildIndex)
    {
        if (!byIndex.TryGetValue(buildIndex, out var def))
        {
            EngineLog.Error($"Scene with build index {buildIndex} couldn't be loaded because it has not been registered.");
            return;
        }

        Queue(def);
    }

    /// <summary>Loads at once; for hosts starting the first scene outside a frame.</summary>
    public void LoadSceneNow(string name)
    {
        if (!byName.TryGetValue(name, out var def))
        {
            throw new InvalidOperationException($"Scene '{name}' has not been registered.");
        }

        Load(def);
    }

    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.IsTemplate || ReferenceEquals(root.scene, Survivors))
        {
            return;
        }

        root.scene?.roots.Remove(root);
        root.scene = Survivors;
        Survivors.roots.Add(root);
    }

    private void Queue(SceneDefinition def)
    {
        LoadPending = true;
        world.EnqueueEndOfFrame(() =>
        {
            LoadPending = false;
            Load(def);
        });
    }

    private void Load(SceneDefinition def)
    {
        var old = ActiveScene;
        for (var i = old.roots.Count - 1; i >= 0; i--)
        {
            world.DestroyNow(old.roots[i]);
        }

        old.roots.Clear();
        old.IsLoaded = false;

        var scene = new Scene(def.Name, def.BuildIndex);
        ActiveScene = scene;
        world.BuildScene(scene, def.Build);
        SceneLoaded?.Invoke(scene);
    }
}
