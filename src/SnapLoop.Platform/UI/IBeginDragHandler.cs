namespace SnapLoop.Platform.UI;

/// <summary>Answers the pointer event sent to the nearest handler at or above the element under the pointer.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData e);
}
