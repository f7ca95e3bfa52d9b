/*
 * Assembles boxes, balls and lathed profiles into meshes, using a new ToyKit for each mesh so that
 * nothing is shared between calls. Island and Locked both go through Build, which lays the ground,
 * has Dress add the scenery and may put a padlock on top. They differ in the colour function they
 * pass: Dress either applies it or hands it to the helper that draws the shape. The state signs
 * are built separately in their fixed colours, standing on y 0 of their own space. Fronts face −Z
 * throughout.
 */
using System.Numerics;
using SnapLoop.Game.Content.Cars;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.WorldMap;

/// <summary>
/// The islands' low-poly models, each one vertex-coloured mesh: a faceted island standing in the
/// sea (cliff, shore, top) dressed in its look's trees and buildings, the same island washed out
/// under a padlock while it cannot be had, and the signs of its states. An island is about 10
/// units across with its top at <see cref="TopY"/>; the sea is at y 0.
/// </summary>
internal static class IslandModels
{
    /// <summary>
    /// Scenery is placed from this height and the ground profile ends at it, so the two move
    /// together. The padlock's heights are plain numbers and would have to be changed by hand.
    /// </summary>
    public const float TopY = 0.55f;
    public const float Radius = 5f;

    private static readonly Color Wood = Color.FromHex("#9A6B3F");
    private static readonly Color Leaf = Color.FromHex("#3E9B4F");
    private static readonly Color White = Color.FromHex("#F7F7F2");
    private static readonly Color Orange = Color.FromHex("#FF8A1F");

    /// <summary>The island in its colours.</summary>
    public static Mesh Island(IslandDesign design) => Build(design, static c => c, padlock: false, design.Name + " Island");

    /// <summary>The island washed out to a slate blue-grey, with a golden padlock on top unless it is only announced.</summary>
    public static Mesh Locked(IslandDesign design) => Build(design, Wash, padlock: !design.ComingSoon, design.Name + " Locked");

    /// <summary>
    /// Reduces a colour to its brightness, squeezes that into 0.36 to 0.70 and tips it towards
    /// blue. White gives about (0.63, 0.67, 0.76) and black about (0.32, 0.34, 0.39), so shapes
    /// stay distinguishable while hues vanish. Alpha is kept.
    /// </summary>
    private static Color Wash(Color c)
    {
        var l = (0.3f * c.R) + (0.59f * c.G) + (0.11f * c.B);
        var g = 0.36f + (0.34f * l);
        return new Color(g * 0.9f, g * 0.95f, g * 1.08f, c.A);
    }

    /// <summary>
    /// Ground, scenery and padlock all go into one kit and come out as a single mesh, so tint is
    /// the only thing that tells the two versions of an island's ground apart.
    /// </summary>
    private static Mesh Build(IslandDesign design, Func<Color, Color> tint, bool padlock, string name)
    {
        var kit = new ToyKit();
        var (top, shore, cliff) = Ground(design.Look);
        // One colour for each band between neighbouring profile points: six points make five
        // bands, from the underside up to the flat top. Adding a point means adding a colour.
        Span<Color> ground = [tint(cliff), tint(cliff), tint(shore), tint(shore), tint(top)];
        // Points are radius and height, turned round the vertical axis in 9 sides. Starting and
        // ending at radius 0 closes the shape, and the foot at -1.6 lies below the sea.
        kit.Lathe(Vector3.Zero, Vector3.UnitY, [new(0f, -1.6f), new(3.4f, -1.6f), new(5.0f, -0.3f), new(5.2f, 0.15f), new(4.9f, TopY), new(0f, TopY)], 9, ground);
        Dress(kit, design.Look, tint);
        if (padlock)
        {
            // The padlock's colours skip the tint, so it stands out against the washed-out island.
            var gold = Color.FromHex("#F5C542");
            kit.Box(new Vector3(0f, 2.3f, -1.2f), new Vector3(1.5f, 1.2f, 0.6f), gold, yaw: 0f);
            Span<Color> steel = [Color.FromHex("#C9CED6")];
            // The ring is centred at 2.9, exactly the top of the body (2.3 plus half of 1.2), and
            // only its upper half is built, which makes the shackle.
            kit.Lathe(new Vector3(0f, 2.9f, -1.2f), Vector3.UnitZ, ToyKit.Torus(0.5f, 0.14f, 6), 10, steel, upperHalf: true);
            // The body's front is at z -1.5 and this keyhole reaches -1.55, so it stands proud and
            // does not flicker in the same plane.
            kit.Box(new Vector3(0f, 2.25f, -1.52f), new Vector3(0.22f, 0.4f, 0.06f), Color.FromHex("#5A4A1A"));
        }

        return kit.ToMesh(name);
    }

    /// <summary>
    /// The fallback colours serve Volcano and any look without an arm of its own. Dress has the
    /// same kind of fallback, so a new look needs an entry in both.
    /// </summary>
    private static (Color Top, Color Shore, Color Cliff) Ground(IslandLook look) => look switch
    {
        IslandLook.Meadow => (Color.FromHex("#78C850"), Color.FromHex("#EAD8A2"), Color.FromHex("#8A6A48")),
        IslandLook.Beach => (Color.FromHex("#F3D592"), Color.FromHex("#FFF0C8"), Color.FromHex("#C79A5E")),
        IslandLook.Snow => (Color.FromHex("#F2F7FF"), Color.FromHex("#C8D6EA"), Color.FromHex("#7286A4")),
        IslandLook.Candy => (Color.FromHex("#FFA6D2"), Color.FromHex("#FFFFFF"), Color.FromHex("#7A4630")),
        _ => (Color.FromHex("#4E4A50"), Color.FromHex("#6A5E5A"), Color.FromHex("#2C2A30")),
    };

    /// <summary>
    /// Adds the look's scenery to the kit. Each position starts at TopY so that the shapes stand on
    /// the ground, and the low pieces are kept towards −Z, in front of the tall ones.
    /// </summary>
    private static void Dress(ToyKit kit, IslandLook look, Func<Color, Color> tint)
    {
        switch (look)
        {
            case IslandLook.Meadow:
                Tree(kit, new Vector3(-3f, TopY, 1.2f), 1.1f, tint);
                Tree(kit, new Vector3(-2.2f, TopY, 2.8f), 0.9f, tint);
                Tree(kit, new Vector3(2.8f, TopY, 2.2f), 1.2f, tint);
                Tree(kit, new Vector3(3.4f, TopY, -0.6f), 0.8f, tint);
                House(kit, new Vector3(0.6f, TopY, 1.6f), tint(Color.FromHex("#FFF6E0")), tint(Color.FromHex("#E5533D")), 0.9f);
                kit.Lathe(new Vector3(-1.4f, TopY, -1.6f), Vector3.UnitY, ToyKit.Cylinder(1.1f, 0.06f), 8, [tint(Color.FromHex("#4FA8E8"))]);
                break;
            case IslandLook.Beach:
                Palm(kit, new Vector3(-2.9f, TopY, 1.6f), 8f, tint);
                Palm(kit, new Vector3(2.6f, TopY, 2.4f), -10f, tint);
                Palm(kit, new Vector3(3.3f, TopY, -0.4f), 6f, tint);
                House(kit, new Vector3(-0.4f, TopY, 2.1f), tint(Color.FromHex("#C98B4E")), tint(Color.FromHex("#E8C36A")), 0.8f);
                kit.Box(new Vector3(1.2f, TopY + 0.8f, -1.6f), new Vector3(0.1f, 1.6f, 0.1f), tint(White));
                // The canopy starts at 1.4 above the ground and the pole ends at 1.6, so the
                // pole's tip is hidden inside it.
                kit.Lathe(new Vector3(1.2f, TopY + 1.4f, -1.6f), Vector3.UnitY, ToyKit.Cone(1.1f, 0.5f), 8, [tint(Color.FromHex("#F24B4B"))]);
                kit.Box(new Vector3(-1.8f, TopY + 0.05f, -1.8f), new Vector3(1.4f, 0.1f, 0.7f), tint(Color.FromHex("#2FB8C8")), yaw: 20f);
                break;
            case IslandLook.Snow:
                Peak(kit, new Vector3(-2.2f, TopY, 2f), 1.9f, 3.2f, tint);
                Peak(kit, new Vector3(1.6f, TopY, 2.7f), 1.6f, 2.6f, tint);
                Pine(kit, new Vector3(3.2f, TopY, 0.4f), tint);
                Pine(kit, new Vector3(-3.6f, TopY, -0.5f), tint);
                Pine(kit, new Vector3(2.6f, TopY, -1.8f), tint);
                kit.Ball(new Vector3(-0.6f, TopY, -1.4f), new Vector3(0.9f, 0.75f, 0.9f), tint(Color.FromHex("#E4EEFA")), 10, 6, upperHalf: true);
                // The entrance reaches z -2.4 while the dome ends at -2.3, so it juts out a little
                // and its back is buried in the dome.
                kit.Box(new Vector3(-0.6f, TopY + 0.25f, -2.25f), new Vector3(0.5f, 0.5f, 0.3f), tint(Color.FromHex("#9FB5D0")));
                break;
            case IslandLook.Candy:
                Lollipop(kit, new Vector3(-3f, TopY, 1.2f), Color.FromHex("#FF4F9A"), tint);
                Lollipop(kit, new Vector3(2.9f, TopY, 1.8f), Color.FromHex("#6DD3FF"), tint);
                Lollipop(kit, new Vector3(3.3f, TopY, -1f), Color.FromHex("#FFD23F"), tint);
                Gumdrop(kit, new Vector3(-2.2f, TopY, -2f), Color.FromHex("#7CE07C"), tint);
                Gumdrop(kit, new Vector3(-1f, TopY, 3.1f), Color.FromHex("#B58CFF"), tint);
                Gumdrop(kit, new Vector3(1.6f, TopY, -2.6f), Color.FromHex("#FF9A1F"), tint);
                kit.Lathe(new Vector3(0f, TopY, 1.4f), Vector3.UnitY, [new(0f, 0f), new(1.1f, 0f), new(1.3f, 1.2f), new(0f, 1.2f)], 10, [tint(Color.FromHex("#C8874E")), tint(Color.FromHex("#C8874E")), tint(Color.FromHex("#C8874E"))]);
                // The dome sits on the cup's rim at 1.2 and is 0.05 wider than it. Its top is at
                // 2.1, so the ball added next, centred at 2.2 with radius 0.3, sinks in slightly.
                kit.Ball(new Vector3(0f, TopY + 1.2f, 1.4f), new Vector3(1.35f, 0.9f, 1.35f), tint(Color.FromHex("#FFF0F6")), 10, 6, upperHalf: true);
                kit.Ball(new Vector3(0f, TopY + 2.2f, 1.4f), new Vector3(0.3f, 0.3f, 0.3f), tint(Color.FromHex("#E8202A")), 8, 6);
                break;
            default:
                Span<Color> mountain = [tint(Color.FromHex("#5A4C4A")), tint(Color.FromHex("#3A3236")), tint(Color.FromHex("#FF7A1A"))];
                // The last point drops from 3.4 at the rim to 3.1 in the middle, forming a shallow
                // crater. That band takes the third colour, the bright orange.
                kit.Lathe(new Vector3(0f, TopY, 1f), Vector3.UnitY, [new(0f, 0f), new(3.4f, 0f), new(0.9f, 3.4f), new(0f, 3.1f)], 9, mountain);
                kit.Box(new Vector3(0.9f, TopY + 1.6f, -0.2f), new Vector3(0.5f, 2.9f, 0.2f), tint(Color.FromHex("#FF5A1A")), pitch: -45f, yaw: 30f);
                kit.Ball(new Vector3(-3.2f, TopY, -1.4f), new Vector3(0.7f, 0.5f, 0.6f), tint(Color.FromHex("#3A3236")), 6, 4, upperHalf: true);
                kit.Ball(new Vector3(3.1f, TopY, -0.8f), new Vector3(0.6f, 0.45f, 0.7f), tint(Color.FromHex("#3A3236")), 6, 4, upperHalf: true);
                break;
        }
    }

    private static void Tree(ToyKit kit, Vector3 at, float size, Func<Color, Color> tint)
    {
        kit.Box(at + new Vector3(0f, 0.4f * size, 0f), new Vector3(0.3f, 0.8f, 0.3f) * size, tint(Wood));
        // The crown starts at 0.7 of the size and the trunk ends at 0.8, an overlap that avoids a
        // gap at any scale.
        kit.Lathe(at + new Vector3(0f, 0.7f * size, 0f), Vector3.UnitY, ToyKit.Cone(0.9f * size, 1.9f * size), 7, [tint(Leaf), tint(Leaf)]);
    }

    private static void Pine(ToyKit kit, Vector3 at, Func<Color, Color> tint)
    {
        var dark = tint(Color.FromHex("#2E6B4A"));
        var snow = tint(White);
        kit.Box(at + new Vector3(0f, 0.3f, 0f), new Vector3(0.25f, 0.6f, 0.25f), tint(Wood));
        kit.Lathe(at + new Vector3(0f, 0.5f, 0f), Vector3.UnitY, ToyKit.Cone(0.85f, 1.3f), 7, [dark, dark]);
        // The upper tier starts inside the lower one, which reaches 1.8. Its last band, the tip
        // above 0.65, is the snow.
        kit.Lathe(at + new Vector3(0f, 1.2f, 0f), Vector3.UnitY, [new(0f, 0f), new(0.6f, 0f), new(0.25f, 0.65f), new(0f, 1.0f)], 7, [dark, dark, snow]);
    }

    private static void Peak(ToyKit kit, Vector3 at, float radius, float height, Func<Color, Color> tint)
    {
        var rock = tint(Color.FromHex("#8E9AB0"));
        var snow = tint(White);
        // Snow begins at 60% of the height, where a straight cone has 40% of its radius left, so
        // the colour changes without a kink in the outline.
        kit.Lathe(at, Vector3.UnitY, [new(0f, 0f), new(radius, 0f), new(radius * 0.4f, height * 0.6f), new(0f, height)], 6, [rock, rock, snow]);
    }

    /// <summary>
    /// Walls and roof must arrive already tinted, because no colour function is passed in.
    /// Everything scales with size from the base point.
    /// </summary>
    private static void House(ToyKit kit, Vector3 at, Color walls, Color roof, float size)
    {
        kit.Box(at + new Vector3(0f, 0.6f * size, 0f), new Vector3(1.6f, 1.2f, 1.4f) * size, walls);
        // Four sides turn the cone into a pyramid roof, resting on the walls' top at 1.2 times the
        // size.
        kit.Lathe(at + new Vector3(0f, 1.2f * size, 0f), Vector3.UnitY, ToyKit.Cone(1.35f * size, 1f * size), 4, [roof, roof]);
        kit.Box(at + new Vector3(0f, 0.35f * size, -0.71f * size), new Vector3(0.4f, 0.7f, 0.04f) * size, Color.FromHex("#6B4426"));
    }

    private static void Palm(ToyKit kit, Vector3 at, float lean, Func<Color, Color> tint)
    {
        var trunk = tint(Color.FromHex("#B7864E"));
        kit.Box(at + new Vector3(0f, 1.1f, 0f), new Vector3(0.28f, 2.2f, 0.28f), trunk, pitch: lean);
        // Leaning turns the trunk about its middle, so its top shifts by 1.1 times the sine of the
        // angle, roughly 0.02 a degree. At a lean of 8 the crown moves 0.16 in z to stay on the
        // trunk.
        var crown = at + new Vector3(0f, 2.2f, lean * 0.02f);
        var green = tint(Color.FromHex("#3DAA4A"));
        for (var i = 0; i < 5; i++)
        {
            var yaw = i * 72f;
            // The same yaw gives both the direction and the leaf's turn, so its long side points
            // outwards. Centred 0.6 out and 1.3 long, each leaf begins at the crown.
            var dir = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));
            kit.Box(crown + (dir * 0.6f), new Vector3(0.35f, 0.08f, 1.3f), green, yaw: yaw, pitch: 18f);
        }

        kit.Ball(crown, new Vector3(0.25f), tint(Color.FromHex("#6B4A2A")), 6, 4);
    }

    private static void Lollipop(ToyKit kit, Vector3 at, Color candy, Func<Color, Color> tint)
    {
        kit.Box(at + new Vector3(0f, 0.9f, 0f), new Vector3(0.14f, 1.8f, 0.14f), tint(White));
        kit.Lathe(at + new Vector3(0f, 2.2f, 0f), Vector3.UnitZ, ToyKit.Cylinder(0.7f, 0.25f), 10, [tint(candy)]);
        // The inner disc starts 0.01 further forward and is 0.02 deeper, so it shows on both faces
        // of the candy.
        kit.Lathe(at + new Vector3(0f, 2.2f, -0.01f), Vector3.UnitZ, ToyKit.Cylinder(0.35f, 0.27f), 10, [tint(White)]);
    }

    private static void Gumdrop(ToyKit kit, Vector3 at, Color candy, Func<Color, Color> tint) =>
        kit.Ball(at, new Vector3(0.6f, 0.8f, 0.6f), tint(candy), 8, 6, upperHalf: true);

    /// <summary>A signpost: a post and a board in the sign's colour.</summary>
    public static Mesh Signpost(Color board, string name)
    {
        var kit = new ToyKit();
        kit.Box(new Vector3(0f, 0.7f, 0f), new Vector3(0.16f, 1.4f, 0.16f), Wood);
        // The board's back lies inside the post, whose front is at z -0.08, so the two join
        // without a gap.
        kit.Box(new Vector3(0f, 1.35f, -0.1f), new Vector3(1.7f, 0.8f, 0.12f), board);
        return kit.ToMesh(name);
    }

    /// <summary>Works in progress: two traffic cones, a striped barrier and a little crane.</summary>
    public static Mesh Works()
    {
        var kit = new ToyKit();
        foreach (var x in new[] { -1.4f, 1.4f })
        {
            // Five profile points make four bands, hence four colours; the third is the white
            // stripe.
            kit.Lathe(new Vector3(x, 0f, 0f), Vector3.UnitY, [new(0f, 0f), new(0.35f, 0f), new(0.22f, 0.35f), new(0.15f, 0.5f), new(0f, 0.75f)], 8, [Orange, Orange, White, Orange]);
        }

        for (var i = 0; i < 5; i++)
        {
            // Stripes 0.4 wide stand 0.4 apart, so they touch and form one bar from -1 to 1,
            // orange at both ends.
            kit.Box(new Vector3(-0.8f + (i * 0.4f), 0.55f, 0f), new Vector3(0.4f, 0.25f, 0.08f), i % 2 == 0 ? Orange : White);
        }

        kit.Box(new Vector3(-0.9f, 0.25f, 0f), new Vector3(0.08f, 0.5f, 0.08f), White);
        kit.Box(new Vector3(0.9f, 0.25f, 0f), new Vector3(0.08f, 0.5f, 0.08f), White);
        var yellow = Color.FromHex("#FFC629");
        kit.Box(new Vector3(2.3f, 1.4f, 1.2f), new Vector3(0.25f, 2.8f, 0.25f), yellow);
        // The arm spans x 0.4 to 2.6, covering the mast at 2.3 and the cable at 0.6. The cable's
        // ends run into the arm and the load.
        kit.Box(new Vector3(1.5f, 2.8f, 1.2f), new Vector3(2.2f, 0.2f, 0.2f), yellow);
        kit.Box(new Vector3(0.6f, 2.3f, 1.2f), new Vector3(0.04f, 0.9f, 0.04f), Color.FromHex("#333333"));
        kit.Box(new Vector3(0.6f, 1.8f, 1.2f), new Vector3(0.35f, 0.2f, 0.35f), Color.FromHex("#333333"));
        return kit.ToMesh("Under Construction");
    }

    /// <summary>A finished toy track: an orange loop round the island's middle and a chequered flag.</summary>
    public static Mesh Track()
    {
        var kit = new ToyKit();
        const int pieces = 18;
        for (var i = 0; i < pieces; i++)
        {
            var a = i * MathF.Tau / pieces;
            var p = new Vector3(3.6f * MathF.Cos(a), 0.06f, 2.6f * MathF.Sin(a));
            // The derivative of the ellipse gives the direction of travel, and its yaw lays each
            // piece along the loop. At i = 0 it points along z, so the yaw is 0.
            var tangent = new Vector3(-3.6f * MathF.Sin(a), 0f, 2.6f * MathF.Cos(a));
            var yaw = MathF.Atan2(tangent.X, tangent.Z) * 180f / MathF.PI;
            // Neighbouring centres are at most about 1.25 apart and a piece is 1.35 long, so the
            // pieces overlap and the loop has no gaps.
            kit.Box(p, new Vector3(0.9f, 0.12f, 1.35f), i % 2 == 0 ? Orange : Color.FromHex("#FFB23F"), yaw: yaw);
        }

        kit.Box(new Vector3(3.6f, 0.9f, -0.6f), new Vector3(0.1f, 1.8f, 0.1f), White);
        for (var r = 0; r < 2; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                // Squares of 0.3 fill two rows of three, starting at the pole. The parity of row
                // plus column alternates the colours: dark, white, dark above and the reverse
                // below.
                kit.Box(new Vector3(3.6f, 1.55f - (r * 0.3f), -0.45f + (c * 0.3f)), new Vector3(0.05f, 0.3f, 0.3f), (r + c) % 2 == 0 ? Color.FromHex("#1E1E24") : White);
            }
        }

        return kit.ToMesh("Completed Track");
    }

    /// <summary>Scaffolding waiting for builders: four poles and two planks.</summary>
    public static Mesh Scaffold()
    {
        var kit = new ToyKit();
        var pole = Color.FromHex("#B9C2D0");
        foreach (var (x, z) in new[] { (-1f, -0.6f), (1f, -0.6f), (-1f, 0.6f), (1f, 0.6f) })
        {
            kit.Box(new Vector3(x, 1.1f, z), new Vector3(0.12f, 2.2f, 0.12f), pole);
        }

        // The plank is slightly larger than the rectangle of poles, which pass through it at the
        // corners and end just above the upper one.
        kit.Box(new Vector3(0f, 1f, 0f), new Vector3(2.3f, 0.1f, 1.4f), Wood);
        kit.Box(new Vector3(0f, 2f, 0f), new Vector3(2.3f, 0.1f, 1.4f), Wood);
        return kit.ToMesh("Coming Soon");
    }
}
