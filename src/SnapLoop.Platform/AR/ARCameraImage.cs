using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Randomness;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.AR;

/// <summary>
/// What makes the rendered room read as a phone's camera image: sensor grain over the picture
/// (a few grain frames made once and cycled), a soft darkening towards the corners, and when the
/// camera turns or moves, an afterimage of the room where the last frame saw it, fading with
/// speed as a sensor's smear does. Only the room smears; the grain is drawn under the controls.
/// </summary>
public sealed class ARCameraImage : Component
{
    public const int GrainWidth = 320;
    public const int GrainHeight = 180;
    private const int GrainFrames = 4;

    public Camera? Camera;

    public ARCameraController? Device;

    /// <summary>The room's renderer, drawn again as the afterimage.</summary>
    public MeshRenderer? Room;

    /// <summary>How strong the grain is, 0 to 1.</summary>
    public float Grain = 0.07f;

    /// <summary>Afterimage opacity per degree a second of turning.</summary>
    public float SmearPerDegree = 0.0035f;

    public float MaxSmear = 0.45f;

    private readonly Picture[] grain = new Picture[GrainFrames];
    private Picture? vignette;
    private int frame;
    private Action<IRenderBackend>? draw;
    private MeshRenderer? ghost;
    private Material? ghostMaterial;
    private Matrix4x4 lastView;
    private bool hasLastView;

    /// <summary>The afterimage's opacity this frame (0 when the camera is still).</summary>
    public float Smear { get; private set; }

    protected internal override void Awake()
    {
        var random = new RandomSource(World.Random.Seed ^ 0x5EED);
        for (var f = 0; f < GrainFrames; f++)
        {
            var p = new Picture(GrainWidth, GrainHeight) { Name = "AR Grain " + f };
            for (var y = 0; y < GrainHeight; y++)
            {
                for (var x = 0; x < GrainWidth; x++)
                {
                    var v = (byte)random.Range(0, 256);
                    p.SetPixel(x, y, new Color32(v, v, v, 255));
                }
            }

            grain[f] = p;
        }

        vignette = Vignette(160, 90);
        draw = DrawOverlay;
    }

    protected internal override void OnEnable()
    {
        if (draw is not null)
        {
            World.Graphics.DrawingOverlay += draw;
        }

        hasLastView = false;
    }

    protected internal override void OnDisable()
    {
        if (draw is not null)
        {
            World.Graphics.DrawingOverlay -= draw;
        }

        if (ghost.IsAlive())
        {
            ghost.Enabled = false;
        }
    }

    protected internal override void LateUpdate()
    {
        if (Camera is null || !Room.IsAlive())
        {
            return;
        }

        var view = Camera.WorldToCameraMatrix;
        var speed = Device is null ? 0f : Device.AngularSpeed + (Device.LinearSpeed * 40f);
        Smear = hasLastView ? Math.Clamp((speed - 8f) * SmearPerDegree, 0f, MaxSmear) : 0f;
        if (Smear > 0.01f)
        {
            var g = Ghost();
            // Seen from this frame's camera, the afterimage stands where the last frame's camera saw the room.
            Matrix4x4.Invert(view, out var cameraToWorld);
            var placed = Room.Transform.LocalToWorldMatrix * lastView * cameraToWorld;
            if (Matrix4x4.Decompose(placed, out var scale, out var rotation, out var position))
            {
                g.Transform.LocalScale = scale;
                g.Transform.SetPositionAndRotation(position, rotation);
                ghostMaterial!.Color = new Color(1f, 1f, 1f, Smear);
                g.Enabled = true;
            }
        }
        else if (ghost.IsAlive() && ghost.Enabled)
        {
            ghost.Enabled = false;
        }

        lastView = view;
        hasLastView = true;
        frame++;
    }

    private MeshRenderer Ghost()
    {
        if (ghost.IsAlive())
        {
            return ghost;
        }

        var obj = World.CreateObject(SimulatedRoom.ObjectName + " Afterimage");
        obj.Layer = Layers.IgnoreRaycast;
        ghost = obj.AddComponent<MeshRenderer>();
        ghost.Mesh = Room!.Mesh;
        ghostMaterial = new Material(new Color(1f, 1f, 1f, 0f), transparent: true) { Name = "AR Afterimage" };
        ghost.Material = ghostMaterial;
        return ghost;
    }

    private void DrawOverlay(IRenderBackend backend)
    {
        if (Camera is null || !Camera.IsActiveAndEnabled)
        {
            return;
        }

        var r = Camera.PixelRect;
        if (vignette is not null)
        {
            backend.DrawPicture(vignette, r, Color.White);
        }

        if (Grain > 0f)
        {
            // The grain frame and a small shift change every frame, so no pattern stands still.
            var p = grain[frame % GrainFrames];
            var shift = (frame * 7) % 5;
            var dest = new RectF(r.X - shift, r.Y - ((frame * 3) % 5), r.Width + 6f, r.Height + 6f);
            backend.DrawPicture(p, dest, new Color(1f, 1f, 1f, Grain));
        }
    }

    private static Picture Vignette(int width, int height)
    {
        var p = new Picture(width, height) { Name = "AR Vignette" };
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var dx = ((x + 0.5f) / width * 2f) - 1f;
                var dy = ((y + 0.5f) / height * 2f) - 1f;
                var d = MathF.Sqrt((dx * dx) + (dy * dy)) / MathF.Sqrt(2f);
                var a = Math.Clamp((d - 0.55f) / 0.45f, 0f, 1f);
                p.SetPixel(x, y, new Color32(0, 0, 0, (byte)(a * a * 110f)));
            }
        }

        return p;
    }
}
