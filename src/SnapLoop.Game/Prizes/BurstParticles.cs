using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Prizes;

/// <summary>
/// A burst of small bright bits thrown up and out when its object is shown; they fall, shrink and
/// vanish after <see cref="lifetime"/>. The bits are made once and reused, so a burst allocates nothing.
/// </summary>
public sealed class BurstParticles : Component
{
    public int count = 28;
    public float speed = 2.4f;
    public float upward = 2.2f;
    public float gravity = -5f;
    public float lifetime = 1.2f;
    public float size = 0.07f;
    public Mesh? mesh;
    public Color[] colors = [Color.FromHex("#FFD23F"), Color.FromHex("#FF9A1F"), Color.FromHex("#3CC85A"), Color.FromHex("#2F8CF0"), Color.FromHex("#F24B4B")];

    /// <summary>Whether the object hides itself once the burst is over (the coin shower does).</summary>
    public bool hideWhenDone;

    private Transform[] bits = [];
    private Vector3[] velocity = [];
    private float age;

    /// <summary>Whether the bits are still flying.</summary>
    public bool IsPlaying => age < lifetime;

    /// <summary>Throws the bits again from the middle.</summary>
    public void Play()
    {
        Build();
        age = 0f;
        var random = World.Random;
        for (var i = 0; i < bits.Length; i++)
        {
            var a = random.Range(0f, MathF.PI * 2f);
            var s = random.Range(0.4f, 1f) * speed;
            velocity[i] = new Vector3(MathF.Cos(a) * s, upward * random.Range(0.6f, 1.2f), MathF.Sin(a) * s);
            bits[i].LocalPosition = Vector3.Zero;
            bits[i].LocalScale = new Vector3(size);
            bits[i].SceneObject.SetActive(true);
        }
    }

    protected override void OnEnable() => Play();

    protected override void Update()
    {
        if (age >= lifetime)
        {
            return;
        }

        var dt = Time.DeltaTime;
        age += dt;
        var fade = Math.Clamp(1f - (age / lifetime), 0f, 1f);
        for (var i = 0; i < bits.Length; i++)
        {
            velocity[i].Y += gravity * dt;
            var t = bits[i];
            t.LocalPosition += velocity[i] * dt;
            t.LocalScale = new Vector3(size * fade);
            t.Rotate(new Vector3(400f * dt, 300f * dt, 0f));
        }

        if (age >= lifetime)
        {
            for (var i = 0; i < bits.Length; i++)
            {
                bits[i].SceneObject.SetActive(false);
            }

            if (hideWhenDone)
            {
                SceneObject.SetActive(false);
            }
        }
    }

    private void Build()
    {
        if (bits.Length == count)
        {
            return;
        }

        mesh ??= MeshBuilder.Cube(1f);
        bits = new Transform[count];
        velocity = new Vector3[count];
        var materials = new Material[Math.Max(1, colors.Length)];
        for (var c = 0; c < materials.Length; c++)
        {
            materials[c] = new Material(colors.Length > 0 ? colors[c] : Color.White) { Name = "Burst", Unlit = true };
        }

        for (var i = 0; i < count; i++)
        {
            var bit = World.CreateObject("Bit", Transform);
            var r = bit.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = materials[i % materials.Length];
            bits[i] = bit.Transform;
        }
    }
}
