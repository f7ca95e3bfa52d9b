/*
 * Turns the lifecycle calls of a component into journal entries whose order tests can compare
 * across objects, and lets a test act in mid-frame through the optional onUpdate hook.
 */
using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.Tests.Core;

/// <summary>Writes every lifecycle call it gets into a shared journal as "name.Call".</summary>
public class Recorder : Component
{
    public Journal journal = new();
    public Action<Recorder>? onUpdate;

    protected internal override void Awake() => journal.Add(Name + ".Awake");

    protected internal override void OnEnable() => journal.Add(Name + ".OnEnable");

    protected internal override void Start() => journal.Add(Name + ".Start");

    protected internal override void Update()
    {
        // Written before the hook, so the entry stands even if the hook throws.
        journal.Add(Name + ".Update");
        onUpdate?.Invoke(this);
    }

    protected internal override void OnDisable() => journal.Add(Name + ".OnDisable");

    protected internal override void OnDestroy() => journal.Add(Name + ".OnDestroy");
}
