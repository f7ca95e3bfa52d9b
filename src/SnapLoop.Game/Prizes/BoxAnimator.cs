using System.Numerics;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Prizes;

/// <summary>
/// The small animation controller of a box or a shown gift: named bools and triggers, as the
/// boxes set them, and the moves they stand for. "Unboxed" (a trigger, or a bool held true) hops
/// the box and flips its lid off; every new trigger plays the opening again. "close" shrinks
/// the object away and hides it. Parameters and pose go back to closed whenever the object is
/// shown again, as a freshly shown box is a closed one.
/// </summary>
public sealed class BoxAnimator : Component
{
    public const string Unboxed = "Unboxed";
    public const string Close = "close";

    /// <summary>The lid, turned about its hinge (its own origin) by <see cref="lidOpenAngle"/> degrees of pitch.</summary>
    public Transform? lid;
    public float lidOpenAngle = -120f;
    public float openSeconds = 0.5f;
    public float closeSeconds = 0.35f;
    public float hopHeight = 0.12f;

    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private Vector3 restPosition;
    private Vector3 restScale = Vector3.One;
    private bool rested;
    private Vector3 lidRest;
    private bool lidRested;
    private float openTime = -1f;
    private float closeTime = -1f;

    /// <summary>Times the opening was asked for since the object was last shown.</summary>
    public int Openings { get; private set; }

    public bool IsOpen => openTime >= 0f;

    public void SetTrigger(string name)
    {
        if (name == Unboxed)
        {
            openTime = 0f;
            Openings++;
        }
        else if (name == Close)
        {
            closeTime = 0f;
        }
    }

    public void SetBool(string name, bool value)
    {
        var was = GetBool(name);
        bools[name] = value;
        if (value && !was)
        {
            SetTrigger(name);
        }
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    protected override void OnEnable()
    {
        if (!rested)
        {
            restPosition = Transform.LocalPosition;
            restScale = Transform.LocalScale;
            rested = true;
        }

        bools.Clear();
        openTime = -1f;
        closeTime = -1f;
        Openings = 0;
        Transform.LocalPosition = restPosition;
        Transform.LocalScale = restScale;
        if (lid is not null)
        {
            if (!lidRested)
            {
                lidRest = lid.LocalPosition;
                lidRested = true;
            }

            lid.LocalEulerAngles = Vector3.Zero;
            lid.LocalPosition = lidRest;
            lid.LocalScale = Vector3.One;
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (openTime >= 0f)
        {
            openTime += dt;
            var k = Math.Clamp(openTime / openSeconds, 0f, 1f);

            // A quick hop with a squash on landing, the lid swinging open on the way up.
            var hop = MathF.Sin(k * MathF.PI) * hopHeight;
            Transform.LocalPosition = restPosition + new Vector3(0f, hop, 0f);
            var squash = 1f + (0.12f * MathF.Sin(k * MathF.PI * 2f));
            Transform.LocalScale = restScale * new Vector3(squash, 2f - squash, squash);
            if (lid is not null)
            {
                // The lid flips up and back off the box and shrinks away, leaving the box open to the eye.
                var ease = 1f - ((1f - k) * (1f - k));
                lid.LocalEulerAngles = new Vector3(lidOpenAngle * ease, 0f, 0f);
                lid.LocalPosition = lidRest + new Vector3(0f, 0.5f * ease, 0.35f * ease);
                lid.LocalScale = new Vector3(k < 0.6f ? 1f : Math.Max(0f, 1f - ((k - 0.6f) / 0.4f)));
            }
        }

        if (closeTime >= 0f)
        {
            closeTime += dt;
            var k = Math.Clamp(closeTime / closeSeconds, 0f, 1f);
            Transform.LocalScale = restScale * (1f - k);
            if (k >= 1f)
            {
                closeTime = -1f;
                SceneObject.SetActive(false);
            }
        }
    }
}
