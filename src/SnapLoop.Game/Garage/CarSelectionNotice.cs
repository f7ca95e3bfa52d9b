using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Garage;

/// <summary>
/// The car selection's own message: a dark pill over the carousel that says why a press did
/// nothing (the car is locked, or no copy is left), and hides itself after a while. A newer
/// message replaces the shown one and starts its time again.
/// </summary>
public sealed class CarSelectionNotice : Component
{
    public const float ShowSeconds = 2.5f;

    public SceneObject? pill;
    public Label? text;

    private float hideAt;

    /// <summary>The text shown, or empty when the notice is hidden.</summary>
    public string Shown => pill.IsAlive() && pill.ActiveSelf && text is not null ? text.text : string.Empty;

    public void Show(string message)
    {
        if (!pill.IsAlive() || text is null)
        {
            return;
        }

        text.text = message;
        pill.SetActive(true);
        hideAt = Time.Time + ShowSeconds;
    }

    public void Hide() => pill?.SetActive(false);

    protected override void Update()
    {
        if (pill.IsAlive() && pill.ActiveSelf && Time.Time >= hideAt)
        {
            pill.SetActive(false);
        }
    }

    protected override void OnDisable() => Hide();
}
