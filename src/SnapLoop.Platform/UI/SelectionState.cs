/*
 * Names the look a Selectable shows; Disabled outranks Pressed, which outranks Highlighted.
 */
namespace SnapLoop.Platform.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
