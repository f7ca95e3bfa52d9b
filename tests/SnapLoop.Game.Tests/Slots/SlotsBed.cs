/*
 * Sets up a game with a headless renderer and loads the playable board, so tests can work its
 * track screens as a player would. The constructor fixes the order: compose, attach the backend,
 * run the test's seed, then load the board. Properties for the screens search the world on each
 * access.
 */
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Palette;
using SnapLoop.Game.Slots;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Slots;

/// <summary>The playable board, headless, with its track screens; the tracks folder can be seeded before it loads.</summary>
internal sealed class SlotsBed : IDisposable
{
    public SlotsBed(Action<SlotsBed>? seed = null)
    {
        Host = new GameHost();
        SnapLoopGame.Compose(World);
        Backend = new HeadlessRenderBackend(640, 360);
        Backend.AttachTo(World);
        // Preferences and track files have to be in place before the board loads. The seed can use
        // the host, preferences and folder, but the board's objects are not there yet.
        seed?.Invoke(this);
        Load();
    }

    public GameHost Host { get; }

    public World World => Host.World;

    public Platform.Storage.PrefStore Prefs => Host.Prefs;

    public HeadlessRenderBackend Backend { get; }

    /// <summary>
    /// Looked up anew each time, so it stays right after Load is called again.
    /// </summary>
    public GameManager Game => World.FindObjectOfType<GameManager>()!;

    public SlotsMenu Menu => World.FindObjectOfType<SlotsMenu>()!;

    public SavedSlots Slots => Menu.savedSlots!.GetComponent<SavedSlots>()!;

    public SnapLoop.Game.Garage.CarsDeck Deck => Menu.trackDeck!.GetComponent<SnapLoop.Game.Garage.CarsDeck>()!;

    public PiecesList Palette => Game.PieceListContainer!.GetComponentInChildren<PiecesList>(includeInactive: true)!;

    public string TracksFolder => World.PersistentDataPath;

    public void Load()
    {
        World.Scenes.LoadSceneNow(PlayableBoard.SceneName);
        Host.Step(3);
    }

    /// <summary>Writes files into the tracks folder.</summary>
    public void Seed(params string[] names)
    {
        Directory.CreateDirectory(TracksFolder);
        foreach (var name in names)
        {
            // A minimal saved track with no pieces or nodes; an existing file of the same name is
            // overwritten.
            File.WriteAllText(Path.Combine(TracksFolder, name), "<?xml version=\"1.0\" encoding=\"utf-8\"?><Data><gameObjectList /><nodes /></Data>");
        }
    }

    public void Click(string name, SceneObject? under = null)
    {
        // Passing a root limits the search to its subtree, which helps when several objects share
        // a name.
        var found = under is null ? World.Find(name) : Find(under, name);
        Assert.True(found is not null && found.ActiveInHierarchy, name + " is not on the screen");
        Host.Click(found!.GetComponent<Button>()!);
        Host.Step(2);
    }

    /// <summary>
    /// Searches depth first, starting with the root itself, and returns the first match or null.
    /// Inactive objects are found too, so Click checks activity separately.
    /// </summary>
    public static SceneObject? Find(SceneObject root, string name)
    {
        if (root.Name == name)
        {
            return root;
        }

        for (var i = 0; i < root.Transform.ChildCount; i++)
        {
            if (Find(root.Transform.GetChild(i).SceneObject, name) is { } hit)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>The cards of the slot list, page by page.</summary>
    public List<List<SavedTrackFile>> Cards() =>
        Slots.Pages.Select(p => p.GetComponentsInChildren<SavedTrackFile>().ToList()).ToList();

    public void Dispose() => Host.Dispose();
}
