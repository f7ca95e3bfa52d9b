using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Frontend.MainMenu;

/// <summary>
/// The loading screen the game opens on: its bar fills over <see cref="LoadingSeconds"/> of game
/// time, then the menu scene is loaded. The bar follows the wait, as scenes here build within one frame.
/// </summary>
public sealed class SelectScene : Component
{
    public const float DefaultLoadingSeconds = 9f;

    public float LoadingSeconds = DefaultLoadingSeconds;

    /// <summary>The scene opened once the wait is over.</summary>
    public string SceneToLoad = MenuScenes.MenuSceneName;

    public SceneObject? LoadingScreen;

    public Slider? slider;

    private float elapsed;
    private bool loading;

    /// <summary>Whether the scene to come is the AR one (the board then stands on a real surface).</summary>
    public static void CheckSceneToLoad(bool isARscene) => GameManager.isARScene = isARscene;

    protected override void OnEnable()
    {
        elapsed = 0f;
        loading = false;
        LoadingScreen?.SetActive(true);
        slider?.SetValueWithoutNotify(0f);
    }

    protected override void Update()
    {
        if (loading)
        {
            return;
        }

        elapsed += World.Time.DeltaTime;
        var progress = LoadingSeconds > 0f ? Math.Clamp(elapsed / LoadingSeconds, 0f, 1f) : 1f;
        slider?.SetValueWithoutNotify(progress);
        if (progress >= 1f)
        {
            loading = true;
            ScenesManager.SwitchMode(World, SceneToLoad);
        }
    }
}
