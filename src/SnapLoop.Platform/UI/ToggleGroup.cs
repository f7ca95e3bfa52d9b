using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.UI;

/// <summary>Keeps at most one of its toggles on; with <see cref="allowSwitchOff"/> off, exactly one once any is on.</summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;

    internal readonly List<Toggle> toggles = new();

    internal void TurnedOn(Toggle on)
    {
        foreach (var t in toggles)
        {
            if (!ReferenceEquals(t, on) && t.isOn)
            {
                t.SetIsOn(false);
            }
        }
    }

    public Toggle? ActiveToggle()
    {
        foreach (var t in toggles)
        {
            if (t.isOn && t.IsActiveAndEnabled)
            {
                return t;
            }
        }

        return null;
    }
}
