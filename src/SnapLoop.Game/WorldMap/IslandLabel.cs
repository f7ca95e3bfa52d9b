using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.WorldMap;

/// <summary>
/// Text standing in the 3D world over an island: a rounded plate with the text drawn into its
/// picture, on an upright quad whose readable side faces −Z (so an object turned with
/// <see cref="MapIslandLookAtCamera"/> reads from the camera). The picture is drawn again only
/// when the text changes.
/// </summary>
public sealed class IslandLabel : Component
{
    public const int PictureWidth = 512;
    public const int PictureHeight = 128;

    public Color plateColor = new(0.1f, 0.13f, 0.2f, 0.82f);
    public Color textColor = Color.White;

    /// <summary>Width of the plate in world units; the height follows the picture's shape.</summary>
    public float width = 6f;

    [SerializeField]
    private string text = string.Empty;
    private Picture? picture;
    private MeshRenderer? plate;

    public string Text
    {
        get => text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(value, text, StringComparison.Ordinal) && picture is not null)
            {
                return;
            }

            text = value;
            Draw();
        }
    }

    protected override void Awake() => Draw();

    private void Draw()
    {
        if (SceneObject.IsTemplate)
        {
            return;
        }

        if (plate is null)
        {
            picture = new Picture(PictureWidth, PictureHeight) { Name = Name + " Text" };
            plate = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
            plate.Mesh = Quad(width, width * PictureHeight / PictureWidth);
            plate.Material = new Material(Color.White, transparent: true) { Name = Name, Texture = picture, Unlit = true };
        }

        var pic = picture!;
        pic.Fill(default);
        RoundedPlate(pic, plateColor.ToColor32());
        if (LabelRasterizer.Of(World).Text is { } raster && text.Length > 0)
        {
            var size = 64f;
            var measured = raster.Measure(text, size);
            var room = PictureWidth - 48f;
            if (measured.X > room)
            {
                size *= room / measured.X;
                measured = raster.Measure(text, size);
            }

            var at = new Vector2((PictureWidth - measured.X) * 0.5f, (PictureHeight - size) * 0.5f);
            raster.Draw(pic, text, at, size, textColor, new RectF(0f, 0f, PictureWidth, PictureHeight));
        }

        pic.MarkChanged();
    }

    /// <summary>A plate with half-round ends filling the picture.</summary>
    private static void RoundedPlate(Picture pic, Color32 color)
    {
        var r = pic.Height * 0.5f;
        for (var y = 0; y < pic.Height; y++)
        {
            var dy = y + 0.5f - r;
            for (var x = 0; x < pic.Width; x++)
            {
                var cx = Math.Clamp(x + 0.5f, r, pic.Width - r);
                var dx = x + 0.5f - cx;
                if ((dx * dx) + (dy * dy) <= r * r)
                {
                    pic.SetPixel(x, y, color);
                }
            }
        }
    }

    /// <summary>An upright quad centred on the object, its picture the right way up seen from −Z.</summary>
    private static Mesh Quad(float w, float h)
    {
        var x = w * 0.5f;
        var y = h * 0.5f;
        return new Mesh("Label Plate")
        {
            Vertices = [new(-x, -y, 0f), new(x, -y, 0f), new(x, y, 0f), new(-x, y, 0f)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Uv = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
    }
}
