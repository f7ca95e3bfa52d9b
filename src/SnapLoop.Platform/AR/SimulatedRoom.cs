using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.AR;

/// <summary>
/// The room the desktop's "camera" looks into, in metres: a floor with a rug, four walls with a
/// bright window, a table in the middle and a bookshelf by the wall. It is one merged mesh (so
/// the camera's afterimage can draw it again cheaply) and it lists its horizontal surfaces, which
/// surface detection finds over time.
/// </summary>
public static class SimulatedRoom
{
    public const string ObjectName = "AR Room";

    public const float Width = 6f;
    public const float Depth = 6f;
    public const float WallHeight = 2.7f;

    /// <summary>The table top: the surface a board is meant to stand on.</summary>
    public static readonly Vector3 TableTop = new(0f, 0.74f, 0.5f);
    public static readonly Vector2 TableSize = new(1.6f, 0.95f);

    public static readonly Vector3 ShelfTop = new(2.55f, 1.02f, 1.2f);
    public static readonly Vector2 ShelfSize = new(0.36f, 1.1f);

    /// <summary>The surfaces detection can find, biggest first.</summary>
    public static readonly RoomSurface[] Surfaces =
    [
        new("Floor", new Vector3(0f, 0f, 0f), new Vector2(Width - 0.4f, Depth - 0.4f)),
        new("Table", TableTop, TableSize),
        new("Shelf", ShelfTop, ShelfSize),
    ];

    /// <summary>Builds the room under <paramref name="parent"/> (the session origin) and returns its renderer.</summary>
    public static MeshRenderer Build(World world, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(world);
        var parts = new List<MeshPart>(32);
        var floor = Color.FromHex("#B89B7A");
        var wall = Color.FromHex("#E7E0D2");
        var wood = Color.FromHex("#8A5A36");
        var darkWood = Color.FromHex("#5E3D24");

        Add(parts, new Vector3(Width, 0.05f, Depth), new Vector3(0f, -0.025f, 0f), floor);
        Add(parts, new Vector3(2.6f, 0.01f, 1.8f), new Vector3(0f, 0.004f, 0.5f), Color.FromHex("#6F8FA8"));
        Add(parts, new Vector3(Width, WallHeight, 0.05f), new Vector3(0f, WallHeight / 2f, (Depth / 2f) + 0.025f), wall);
        Add(parts, new Vector3(Width, WallHeight, 0.05f), new Vector3(0f, WallHeight / 2f, (-Depth / 2f) - 0.025f), wall);
        Add(parts, new Vector3(0.05f, WallHeight, Depth), new Vector3((Width / 2f) + 0.025f, WallHeight / 2f, 0f), Color.FromHex("#DCD5C6"));
        Add(parts, new Vector3(0.05f, WallHeight, Depth), new Vector3((-Width / 2f) - 0.025f, WallHeight / 2f, 0f), Color.FromHex("#DCD5C6"));
        Add(parts, new Vector3(Width, 0.05f, Depth), new Vector3(0f, WallHeight + 0.025f, 0f), Color.FromHex("#F2EEE6"));
        Add(parts, new Vector3(Width, 0.1f, 0.02f), new Vector3(0f, 0.05f, (Depth / 2f) - 0.01f), Color.FromHex("#FFFFFF"));

        // The window: a pale sky in a white frame on the far wall.
        Add(parts, new Vector3(1.8f, 1.2f, 0.02f), new Vector3(-0.9f, 1.6f, (Depth / 2f) - 0.012f), Color.FromHex("#F8F8F4"));
        Add(parts, new Vector3(1.65f, 1.05f, 0.02f), new Vector3(-0.9f, 1.6f, (Depth / 2f) - 0.02f), Color.FromHex("#CFE6F7"));

        // The table: top and four legs.
        Add(parts, new Vector3(TableSize.X, 0.04f, TableSize.Y), TableTop - new Vector3(0f, 0.02f, 0f), wood);
        foreach (var (sx, sz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            var leg = new Vector3(sx * ((TableSize.X / 2f) - 0.07f), (TableTop.Y - 0.04f) / 2f, TableTop.Z + (sz * ((TableSize.Y / 2f) - 0.07f)));
            Add(parts, new Vector3(0.06f, TableTop.Y - 0.04f, 0.06f), leg, darkWood);
        }

        // The bookshelf against the right wall: sides, three boards, a few books.
        var shelfX = ShelfTop.X;
        Add(parts, new Vector3(ShelfSize.X, ShelfTop.Y, 0.03f), new Vector3(shelfX, ShelfTop.Y / 2f, ShelfTop.Z - (ShelfSize.Y / 2f)), darkWood);
        Add(parts, new Vector3(ShelfSize.X, ShelfTop.Y, 0.03f), new Vector3(shelfX, ShelfTop.Y / 2f, ShelfTop.Z + (ShelfSize.Y / 2f)), darkWood);
        foreach (var y in new[] { 0.06f, 0.52f, ShelfTop.Y })
        {
            Add(parts, new Vector3(ShelfSize.X, 0.03f, ShelfSize.Y), new Vector3(shelfX, y - 0.015f, ShelfTop.Z), wood);
        }

        Color[] books = [Color.FromHex("#C0392B"), Color.FromHex("#2E86C1"), Color.FromHex("#F1C40F"), Color.FromHex("#27AE60"), Color.FromHex("#8E44AD")];
        for (var i = 0; i < 9; i++)
        {
            var h = 0.22f + (0.03f * (i % 3));
            var z = ShelfTop.Z - 0.45f + (i * 0.09f);
            Add(parts, new Vector3(0.24f, h, 0.07f), new Vector3(shelfX, 0.06f + (h / 2f), z), books[i % books.Length]);
        }

        // A plant pot on the floor and a lamp on the table's far corner, so the room reads as one.
        Add(parts, new Vector3(0.3f, 0.35f, 0.3f), new Vector3(-2.3f, 0.175f, 2.3f), Color.FromHex("#C26A3D"));
        parts.Add(new MeshPart(MeshBuilder.Sphere(0.32f, 16, 8, "Plant"), Matrix4x4.CreateScale(1f, 1.3f, 1f) * Matrix4x4.CreateTranslation(-2.3f, 0.75f, 2.3f), Color.FromHex("#4E8B3A")));

        var room = world.CreateObject(ObjectName, parent);
        var renderer = room.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Merge(parts.ToArray(), ObjectName);
        renderer.Material = new Material(Color.White) { Name = ObjectName };
        return renderer;
    }

    private static void Add(List<MeshPart> parts, Vector3 size, Vector3 centre, Color color) =>
        parts.Add(new MeshPart(MeshBuilder.Box(size, "Room Part"), Matrix4x4.CreateTranslation(centre), color));
}
