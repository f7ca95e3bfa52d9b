namespace SnapLoop.Platform.Core;

/// <summary>
/// Templates and other shipped resources by path ("TrackPieces/Straight"). Template objects are
/// made by content builders at start-up, never run, and are copied with <see cref="World.Instantiate(SceneObject, Transform?, bool)"/>.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly World world;
    private readonly Dictionary<string, object> byPath = new(StringComparer.Ordinal);
    private readonly List<string> order = new();

    internal ResourceRegistry(World world) => this.world = world;

    public int Count => byPath.Count;

    /// <summary>Creates an empty template object registered under <paramref name="path"/>; its name is the path's last segment.</summary>
    public SceneObject CreateTemplate(string path)
    {
        var slash = path.LastIndexOf('/');
        var obj = new SceneObject(world, slash >= 0 ? path[(slash + 1)..] : path, isTemplate: true);
        Add(path, obj);
        return obj;
    }

    /// <summary>Registers any resource (a template, a text, a picture) under a path.</summary>
    public void Add(string path, object resource)
    {
        if (!byPath.TryAdd(path, resource))
        {
            throw new InvalidOperationException($"A resource is already registered at '{path}'.");
        }

        order.Add(path);
    }

    public bool Exists(string path) => byPath.ContainsKey(path);

    public T? Load<T>(string path) where T : class => byPath.TryGetValue(path, out var r) ? r as T : null;

    public SceneObject? Load(string path) => Load<SceneObject>(path);

    /// <summary>Every resource of type T directly or deeper under the folder, in registration order.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        var prefix = folder.EndsWith('/') ? folder : folder + "/";
        var result = new List<T>();
        foreach (var p in order)
        {
            if (p.StartsWith(prefix, StringComparison.Ordinal) && byPath[p] is T t)
            {
                result.Add(t);
            }
        }

        return result;
    }

    public IEnumerable<string> Paths => order;
}
