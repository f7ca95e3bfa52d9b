using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.Garage;

/// <summary>
/// The panel that shows a newly won car. It holds for a few seconds, so the tap that won the car
/// does not also close it, and while a loot box animation keeps it held; then a tap (the pointer
/// let go) takes the car away, brings back what the panel covered and hides the panel.
/// </summary>
public sealed class CloseCarPanel : Component
{
    public const float HoldSeconds = 3f;

    public bool ClosePanel;
    public SceneObject? Taxi;
    public SceneObject? Canvas;
    public SceneObject? Gameplay;

    /// <summary>Cleared by whoever needs the panel to stay (the legendary box while it plays).</summary>
    public bool ReadyToDisable = true;

    /// <summary>Optional: shown once a tap would close the panel, so the player knows to tap.</summary>
    public SceneObject? TapHint;

    protected override void OnEnable()
    {
        ClosePanel = false;
        if (TapHint.IsAlive())
        {
            TapHint.SetActive(false);
        }

        StartRoutine(Hold());
    }

    protected override void Update()
    {
        var closable = ClosePanel && ReadyToDisable;
        TapHint?.SetActive(closable);

        if (!closable || !Input.GetMouseButtonUp(0))
        {
            return;
        }

        ClosePanel = false;
        var t = Transform;
        if (t.ChildCount > 0 && t.GetChild(0).ChildCount > 0)
        {
            World.Destroy(t.GetChild(0).GetChild(0).SceneObject);
        }

        Reshow(Taxi);
        Reshow(Canvas);
        Reshow(Gameplay);
        SceneObject.SetActive(false);
    }

    private static void Reshow(SceneObject? obj)
    {
        if (obj.IsAlive())
        {
            obj.SetActive(true);
        }
    }

    private IEnumerator<Wait> Hold()
    {
        yield return Wait.Seconds(HoldSeconds);
        ClosePanel = true;
    }
}
