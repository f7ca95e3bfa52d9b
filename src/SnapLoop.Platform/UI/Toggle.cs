using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.UI;

/// <summary>An on/off control; its check mark graphic shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    public bool isOn;
    public ToggleGroup? group;
    public Graphic? checkmark;
    public ResponseAction<bool> onValueChanged = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactable || !IsActiveAndEnabled)
        {
            return;
        }

        JoinGroup();
        if (isOn && group is not null && !group.allowSwitchOff)
        {
            return;
        }

        SetIsOn(!isOn);
    }

    /// <summary>Sets the state and raises the change once when it differs; the check mark shows the state either way.</summary>
    public void SetIsOn(bool value)
    {
        if (isOn == value)
        {
            // The check mark may have been given after the toggle woke (screens built in code).
            ShowCheckmark();
            return;
        }

        isOn = value;
        JoinGroup();
        if (value)
        {
            group?.TurnedOn(this);
        }

        ShowCheckmark();
        onValueChanged.Invoke(value);
    }

    protected internal override void OnEnable()
    {
        JoinGroup();
        ShowCheckmark();
    }

    // The group may be set after the toggle woke (screens built in code), so joining is also checked on use.
    private void JoinGroup()
    {
        if (group is not null && !group.toggles.Contains(this) && IsActiveAndEnabled)
        {
            group.toggles.Add(this);
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        group?.toggles.Remove(this);
    }

    private void ShowCheckmark()
    {
        if (checkmark is not null)
        {
            checkmark.color = new Color(checkmark.color.R, checkmark.color.G, checkmark.color.B, isOn ? 1f : 0f);
        }
    }
}
