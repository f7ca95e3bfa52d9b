/*
 * Supplies builders for test scenes and a loop that advances them. Box creates an object with its
 * collider, and the other builders add a body, recorder or mover to the object of the component
 * they are given.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Physics;

namespace SnapLoop.Platform.Tests.Physics;

/// <summary>Builds the small scenes the physics tests play through.</summary>
internal static class PhysicsScene
{
    public const double Frame = 0.02;

    public static BoxCollider Box(World world, string name, Vector3 position, Vector3 size, bool trigger = false,
        Transform? parent = null, Vector3 euler = default)
    {
        var obj = world.CreateObject(name, parent);
        // Set after parenting and in world space, so a box under a moved parent still starts at
        // the given position.
        obj.Transform.Position = position;
        obj.Transform.Rotation = Euler.FromEuler(euler);
        var box = obj.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    public static Rigidbody Kinematic(Component on)
    {
        var rb = on.SceneObject.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        return rb;
    }

    public static TriggerRecorder Recorder(Component on) => on.SceneObject.AddComponent<TriggerRecorder>();

    public static StepMover Mover(Component on, Vector3 start, Vector3 delta)
    {
        var m = on.SceneObject.AddComponent<StepMover>();
        // The mover reads both fields before each physics step and overwrites the position, so
        // later manual moves must change start as well.
        m.start = start;
        m.delta = delta;
        return m;
    }

    /// <summary>One frame of exactly one physics step.</summary>
    public static void Steps(World world, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step(Frame);
        }
    }
}
