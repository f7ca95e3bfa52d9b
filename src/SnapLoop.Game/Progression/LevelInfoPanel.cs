using System.Globalization;
using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Progression;

/// <summary>
/// One level's panel in the level selection: it eases open (1, 1, 1) or shut (0, 0, 0), whichever
/// the gaze asked for last, and a tap while it is asked open and its level is unlocked spends a
/// start's energy and opens the puzzle on that level. A tap that belongs to a button is the
/// button's.
/// </summary>
public sealed class LevelInfoPanel : GameSystem
{
    public const float speed = 6.0f;
    public const string LockedText = "Locked";

    /// <summary>Game seconds between the tap and the puzzle scene loading, so the click is heard.</summary>
    public const float LoadDelay = 0.7f;

    /// <summary>Below this scale the open part is not drawn.</summary>
    public const float HiddenBelow = 0.02f;

    /// <summary>The build index of the puzzle scene.</summary>
    public const int PuzzleBuildIndex = 2;

    /// <summary>The part that scales open and shut; the panel's own object when not set.</summary>
    public SceneObject? panel;

    public Vector3 desiredScale = Vector3.Zero;
    public bool isUnlocked = true;
    public int Level;

    /// <summary>The device's vibration, as the scene gives it (a start refused for want of energy).</summary>
    public ResponseAction Vibrate = new();

    // The screen has no scale of its own: the open part's size follows the scale instead.
    private Vector2 openSize;
    private RectTransform? panelRect;
    private Routine? loading;

    public bool IsOpen => desiredScale == Vector3.One;

    /// <summary>A tap started this level; the puzzle loads in a moment.</summary>
    public bool IsLoading => loading is not null;

    public void OpenPanel() => desiredScale = Vector3.One;

    public void ClosePanel() => desiredScale = Vector3.Zero;

    protected override void Start()
    {
        if (!panel.IsAlive())
        {
            panel = FirstCanvasChild();
        }

        panelRect = panel?.GetComponent<RectTransform>();
        if (panelRect is not null)
        {
            openSize = panelRect.sizeDelta;
        }

        if (Level > 0)
        {
            isUnlocked = World.Prefs.HasKey(LevelsManager.UnlockedKey(Level));
        }

        if (SceneObject.GetComponentInChildren<Label>(includeInactive: true) is { } label)
        {
            label.text = isUnlocked ? "Level " + (Level + 1).ToString(CultureInfo.InvariantCulture) : LockedText;
        }

        ApplyScale();
    }

    protected override void Update()
    {
        var t = Math.Min(1f, Math.Max(0f, Time.DeltaTime * speed));
        var target = panel.IsAlive() ? panel.Transform : Transform;
        var scale = target.LocalScale;
        if (scale != desiredScale)
        {
            target.LocalScale = scale + ((desiredScale - scale) * t);
            ApplyScale();
        }

        if (!isUnlocked || Input.TouchCount < 1 || desiredScale != Vector3.One || Input.GetTouch(0).Phase != TouchPhase.Began || loading is not null)
        {
            return;
        }

        if (Input.IsPointerOverUI && UiSystem.For(World).Hovered?.GetComponentInParent<Button>() is not null)
        {
            return;
        }

        var energy = World.FindObjectOfType<EnergyManager>();
        if (energy is not null && energy.UseEnergy())
        {
            audioManager?.PlaySFX(audioManager.clickSFX);
            World.Prefs.SetInt(LevelsManager.CurrentLevelKey, Level);
            loading = StartRoutine(LoadPuzzle());
        }
        else
        {
            Vibrate.Invoke();
        }
    }

    private IEnumerator<Wait> LoadPuzzle()
    {
        yield return Wait.Seconds(LoadDelay);
        World.Scenes.LoadScene(PuzzleBuildIndex);
    }

    private void ApplyScale()
    {
        if (panelRect is null || !panel.IsAlive())
        {
            return;
        }

        var s = panel.Transform.LocalScale;
        panelRect.sizeDelta = new Vector2(openSize.X * s.X, openSize.Y * s.Y);

        // Shut, it is not drawn at all: a card of no size would still leave its edge and shadow.
        var shown = s.X > HiddenBelow;
        if (panel.ActiveSelf != shown)
        {
            panel.SetActive(shown);
        }
    }

    private SceneObject? FirstCanvasChild()
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (child.GetComponent<RectTransform>() is not null)
            {
                return child;
            }
        }

        return null;
    }
}
