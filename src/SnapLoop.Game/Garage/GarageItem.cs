using System.Globalization;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Garage;

/// <summary>
/// A car's copy label, on an object named after the car: once the player has the car the label
/// turns fully opaque and its count (the first child of its second child) shows how many.
/// </summary>
public sealed class GarageItem : Component
{
    /// <summary>Follows the car's name in the key read; empty reads the key of the name itself.</summary>
    public string keySuffix = string.Empty;

    protected override void OnEnable()
    {
        var key = Name + keySuffix;
        var prefs = World.Prefs;
        if (!prefs.HasKey(key))
        {
            return;
        }

        if (GetComponent<Graphic>() is { } graphic)
        {
            var c = graphic.color;
            graphic.color = new Platform.Rendering.Color(c.R, c.G, c.B, 1f);
        }

        var t = Transform;
        if (t.ChildCount > 1 && t.GetChild(1).ChildCount > 0 && t.GetChild(1).GetChild(0).GetComponent<Label>() is { } count)
        {
            count.text = prefs.GetInt(key).ToString(CultureInfo.InvariantCulture);
        }
    }
}
