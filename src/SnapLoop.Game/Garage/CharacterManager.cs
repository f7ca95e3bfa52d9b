using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
namespace SnapLoop.Game.Garage;

/// <summary>
/// Holds every car template of the game, in carousel order, and the remembered carousel index.
/// The first one activated stays across scene loads; any later one removes itself.
/// </summary>
public sealed class CharacterManager : Component
{
    public static readonly string CURRENT_CHARACTER_KEY = "ZEVRO_CURRENT_CHARACTER";

    public static readonly ClassWideInstance<CharacterManager> Instance = new();

    public SceneObject[] characters = [];

    /// <summary>The remembered index, 0 until something stores one.</summary>
    public int CurrentCharacterIndex
    {
        get => World.Prefs.GetInt(CURRENT_CHARACTER_KEY, 0);
        set => World.Prefs.SetInt(CURRENT_CHARACTER_KEY, value);
    }

    protected override void OnEnable()
    {
        if (!Instance.TryTake(this))
        {
            World.Destroy(SceneObject);
            return;
        }

        if (Transform.Parent is null)
        {
            World.DontDestroyOnLoad(SceneObject);
        }
    }

    protected override void OnDestroy()
    {
        Instance.Release(this);
    }
}
