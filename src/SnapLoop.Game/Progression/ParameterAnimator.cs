using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Progression;

/// <summary>
/// A small animation controller: boolean parameters by name, and one eased move of a screen
/// element between its rest position and its position while <see cref="Parameter"/> is true.
/// </summary>
public sealed class ParameterAnimator : Component
{
    /// <summary>The parameter that moves the element.</summary>
    public string Parameter = LevelSelection.GoingUpParameter;

    public RectTransform? target;
    public Vector2 restPosition;
    public Vector2 raisedPosition;

    /// <summary>Rate of the easing: the share of the way left covered per second, as the level panels ease.</summary>
    public float rate = 6f;

    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>The element has come to rest where its parameter sends it.</summary>
    public bool Settled => target is null || target.anchoredPosition == Goal;

    private Vector2 Goal => GetBool(Parameter) ? raisedPosition : restPosition;

    protected override void Update()
    {
        if (target is null)
        {
            return;
        }

        var goal = Goal;
        var at = target.anchoredPosition;
        if (at == goal)
        {
            return;
        }

        var t = Math.Clamp(Time.DeltaTime * rate, 0f, 1f);
        target.anchoredPosition = Vector2.Distance(at, goal) < 0.5f ? goal : at + ((goal - at) * t);
    }
}
