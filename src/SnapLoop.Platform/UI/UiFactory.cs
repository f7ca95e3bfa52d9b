using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.UI;

/// <summary>Short ways to build UI trees in code (screens are built by content builders, not loaded).</summary>
public static class UiFactory
{
    public static Canvas CreateCanvas(World world, string name, int sortingOrder = 0)
    {
        var obj = world.CreateObject(name);
        obj.Layer = Layers.UI;
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty element under <paramref name="parent"/>, anchored at its centre with the given size.</summary>
    public static RectTransform CreateElement(Transform parent, string name, Vector2? size = null)
    {
        var obj = parent.World.CreateObject(name, parent);
        obj.Layer = Layers.UI;
        var rt = obj.AddComponent<RectTransform>();
        rt.sizeDelta = size ?? new Vector2(100, 100);
        return rt;
    }

    public static Image CreateImage(Transform parent, string name, Color color, Vector2? size = null)
    {
        var img = CreateElement(parent, name, size).SceneObject.AddComponent<Image>();
        img.color = color;
        return img;
    }

    public static Label CreateLabel(Transform parent, string name, string text, float fontSize = 24, Vector2? size = null)
    {
        var label = CreateElement(parent, name, size ?? new Vector2(200, fontSize * 1.5f)).SceneObject.AddComponent<Label>();
        label.text = text;
        label.fontSize = fontSize;
        return label;
    }

    /// <summary>A button: a coloured image that catches the pointer and a label child with its caption.</summary>
    public static Button CreateButton(Transform parent, string name, string caption, Color color, Vector2? size = null)
    {
        var img = CreateImage(parent, name, color, size ?? new Vector2(200, 64));
        var button = img.SceneObject.AddComponent<Button>();
        button.targetGraphic = img;
        if (caption.Length > 0)
        {
            var label = CreateLabel(img.Transform, "Text", caption);
            label.GetComponent<RectTransform>()!.Stretch();
        }

        return button;
    }
}
