/*
 * Builds toy car models out of simple shapes. Build picks a private builder by display name, hands
 * it a fresh ToyKit, and turns what the builder added into one mesh. PhysicsCar.Spawn calls it
 * when a car's template brings no mesh of its own. Heights count up from the road at y = 0, x runs
 * sideways and z forward. PhysicsCar sets its wheels and collision boxes from its own constants,
 * so moving a shape here changes a car's look and not its handling.
 */
using System.Numerics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Content.Cars;

/// <summary>
/// The 24 toy cars, each one merged mesh with its colours in the vertices (drawn with a white
/// material). A model stands on its wheels at the origin, nose along +Z, about 1.7 long and 1.0
/// wide, so it sits inside the 1.6 road and reads from the board camera as its own shape.
/// </summary>
public static class CarModels
{
    /// <summary>The display names of the cars, in the order the carousel shows them.</summary>
    public static readonly string[] Names =
    [
        "Basic", "Taxi", "Police", "Ambulance", "Pickup", "Green Van", "Pink Van", "Bus", "Big Rig", "Tractor",
        "Motorcycle", "Dog", "Panda", "Raccoon", "Turtle", "Elephant", "Giraffe", "Rhino", "Doughnut", "Cupcake",
        "Chocolate Cake", "Chocolate Bar", "IceCream", "Lollipop",
    ];

    /// <summary>
    /// A separate constant from PhysicsCar.WheelRadius, with the same value. Spawn hangs the model
    /// one wheel radius plus the resting suspension length below the body's centre, so drawn and
    /// ray-cast wheels share a height only while the two constants agree.
    /// </summary>
    private const float WheelRadius = 0.2f;

    /// <summary>
    /// Taken from the kit rather than repeated, so the pickup's bumper, the big rig's pipes and the
    /// motorcycle's bars follow a change made there.
    /// </summary>
    private static readonly Color Hub = ToyKit.Hub;
    private static readonly Color Glass = Color.FromHex("#8FD3FF");
    private static readonly Color Dark = Color.FromHex("#26262E");
    private static readonly Color Light = Color.FromHex("#FFF7C2");
    private static readonly Color Snow = Color.FromHex("#FAFAFA");

    /// <summary>The model of the car with this display name.</summary>
    public static Mesh Build(string name)
    {
        // A new kit for each call keeps one car's shapes out of the next car's mesh.
        var k = new ToyKit();
        // The match is exact, case and spaces included: "IceCream" is found, "Ice Cream" is not.
        // The cases cover the 24 entries of Names, so a new car needs an entry there as well as a
        // case here.
        switch (name)
        {
            case "Basic": Basic(k); break;
            case "Taxi": Taxi(k); break;
            case "Police": Police(k); break;
            case "Ambulance": Ambulance(k); break;
            case "Pickup": Pickup(k); break;
            case "Green Van": GreenVan(k); break;
            case "Pink Van": PinkVan(k); break;
            case "Bus": Bus(k); break;
            case "Big Rig": BigRig(k); break;
            case "Tractor": Tractor(k); break;
            case "Motorcycle": Motorcycle(k); break;
            case "Dog": Dog(k); break;
            case "Panda": Panda(k); break;
            case "Raccoon": Raccoon(k); break;
            case "Turtle": Turtle(k); break;
            case "Elephant": Elephant(k); break;
            case "Giraffe": Giraffe(k); break;
            case "Rhino": Rhino(k); break;
            case "Doughnut": Doughnut(k); break;
            case "Cupcake": Cupcake(k); break;
            case "Chocolate Cake": ChocolateCake(k); break;
            case "Chocolate Bar": ChocolateBar(k); break;
            case "IceCream": IceCream(k); break;
            case "Lollipop": Lollipop(k); break;
            // A null name ends up here too, because a string switch lets null fall through to
            // default. Spawn does not catch the exception, so it reaches Spawn's caller.
            default: throw new ArgumentException("No car model is named " + name, nameof(name));
        }

        // Reached only after a builder has run, since the default case throws; an unknown name
        // therefore gives an exception and not an empty mesh.
        return k.ToMesh(name);
    }

    private static Color C(string hex) => Color.FromHex(hex);

    // ---------------------------------------------------------------- cars

    private static void Basic(ToyKit k)
    {
        var red = C("#E8362E");
        // The arguments are the front axle's z, the rear axle's z, the offset to each side and the
        // radius. Here they equal PhysicsCar's Axle and Track, so the drawn wheels line up with
        // the ray-cast ones; other builders space theirs differently while the physics wheels stay
        // put.
        k.Wheels(0.5f, -0.5f, 0.42f, WheelRadius);
        // A box takes its centre and its full size. This one spans y 0.21 to 0.51 (0.36 ± 0.15)
        // and the cabin starts at 0.50, so the two overlap by 0.01 and leave no gap or shared
        // plane at the joint.
        k.Box(new Vector3(0, 0.36f, 0), new Vector3(0.82f, 0.3f, 1.6f), red);
        // The top argument recolours the upper face alone, so one box gives both the windows and a
        // painted roof.
        k.Box(new Vector3(0, 0.64f, -0.1f), new Vector3(0.66f, 0.28f, 0.8f), Glass, top: red);
        // The body's front is at z 0.8 and this strip runs from 0.79 to 0.83: sunk a little so it
        // looks attached, and proud enough to be seen.
        k.Box(new Vector3(0, 0.38f, 0.81f), new Vector3(0.6f, 0.1f, 0.04f), Light);
    }

    private static void Taxi(ToyKit k)
    {
        var yellow = C("#FFC81E");
        k.Wheels(0.55f, -0.55f, 0.44f, WheelRadius);
        k.Box(new Vector3(0, 0.37f, 0), new Vector3(0.86f, 0.32f, 1.75f), yellow);
        k.Box(new Vector3(0, 0.67f, -0.05f), new Vector3(0.74f, 0.3f, 0.9f), Glass, top: yellow);
        // Six checks a side, from z -0.7 to 0.7 in steps of 0.28. Each is 0.14 long, so the gaps
        // are as long as the checks, and the row ends at ±0.77, inside the body's ±0.875.
        for (var i = 0; i < 6; i++)
        {
            var z = -0.7f + (i * 0.28f);
            // The body's side is at 0.43 and the check spans 0.425 to 0.445, so its outer face
            // stands clear of the paint and does not flicker against it.
            k.Box(new Vector3(0.435f, 0.42f, z), new Vector3(0.02f, 0.08f, 0.14f), Dark);
            k.Box(new Vector3(-0.435f, 0.42f, z), new Vector3(0.02f, 0.08f, 0.14f), Dark);
        }

        k.Box(new Vector3(0, 0.88f, -0.05f), new Vector3(0.34f, 0.12f, 0.18f), C("#FF6A00"), top: Snow);
    }

    private static void Police(ToyKit k)
    {
        k.Wheels(0.55f, -0.55f, 0.44f, WheelRadius);
        var navy = C("#1C2D5A");

        // Three sections end to end: a navy box laid over the white one would flicker where they meet.
        k.Box(new Vector3(0, 0.37f, 0.65f), new Vector3(0.86f, 0.32f, 0.45f), navy);
        // Runs from z -0.52 to 0.425, exactly where the navy sections end (-0.6975 + 0.1775 and
        // 0.65 - 0.225). The three lengths add up to 1.75, so changing one means moving its own
        // centre and its neighbour as well.
        k.Box(new Vector3(0, 0.37f, -0.0475f), new Vector3(0.86f, 0.32f, 0.945f), Snow, top: navy);
        k.Box(new Vector3(0, 0.37f, -0.6975f), new Vector3(0.86f, 0.32f, 0.355f), navy);
        k.Box(new Vector3(0, 0.67f, -0.05f), new Vector3(0.74f, 0.3f, 0.85f), Glass, top: Snow);
        // Each lamp covers 0.01 to 0.25 on its side, which leaves a 0.02 gap between red and blue.
        k.Box(new Vector3(0.13f, 0.87f, -0.05f), new Vector3(0.24f, 0.1f, 0.16f), C("#FF2A2A"));
        k.Box(new Vector3(-0.13f, 0.87f, -0.05f), new Vector3(0.24f, 0.1f, 0.16f), C("#2A6BFF"));
    }

    private static void Ambulance(ToyKit k)
    {
        var red = C("#E5262E");
        k.Wheels(0.56f, -0.5f, 0.45f, WheelRadius);
        k.Box(new Vector3(0, 0.35f, 0.55f), new Vector3(0.86f, 0.3f, 0.6f), Snow);
        k.Box(new Vector3(0, 0.62f, 0.45f), new Vector3(0.8f, 0.26f, 0.36f), Glass, top: Snow);
        k.Box(new Vector3(0, 0.58f, -0.32f), new Vector3(0.92f, 0.76f, 1.12f), Snow);
        // One box makes the stripe all the way round: it is 0.05 wider and longer than the white
        // body, so 0.025 shows on each side and the rest is hidden inside.
        k.Box(new Vector3(0, 0.5f, -0.32f), new Vector3(0.97f, 0.1f, 1.17f), red);
        // The two bars of the cross share a centre and a height, so their tops coincide in the
        // middle. That does not show, because both are the same red; bars of different colours
        // would flicker there.
        k.Box(new Vector3(0, 0.97f, -0.3f), new Vector3(0.44f, 0.02f, 0.12f), red);
        k.Box(new Vector3(0, 0.97f, -0.3f), new Vector3(0.12f, 0.02f, 0.44f), red);
        k.Box(new Vector3(0, 1.01f, 0.12f), new Vector3(0.5f, 0.08f, 0.12f), C("#3A7BFF"));
    }

    private static void Pickup(ToyKit k)
    {
        var orange = C("#FF7A1A");
        // Uses its own radius of 0.23, so a change to WheelRadius does not reach this car.
        k.Wheels(0.58f, -0.52f, 0.46f, 0.23f);
        k.Box(new Vector3(0, 0.42f, 0.05f), new Vector3(0.88f, 0.3f, 1.85f), orange);
        k.Box(new Vector3(0, 0.72f, 0.3f), new Vector3(0.8f, 0.32f, 0.55f), Glass, top: orange);
        k.Box(new Vector3(0.41f, 0.67f, -0.5f), new Vector3(0.06f, 0.2f, 0.75f), orange);
        k.Box(new Vector3(-0.41f, 0.67f, -0.5f), new Vector3(0.06f, 0.2f, 0.75f), orange);
        k.Box(new Vector3(0, 0.67f, -0.85f), new Vector3(0.88f, 0.2f, 0.06f), orange);
        // The bed's floor fits between its walls: x ±0.38 is where the side walls' inner faces are
        // (0.41 - 0.03), and its back edge at -0.82 meets the tailgate. Moving a wall means
        // resizing this too.
        k.Box(new Vector3(0, 0.585f, -0.48f), new Vector3(0.76f, 0.03f, 0.68f), C("#8A4A22"));
        k.Box(new Vector3(0, 0.3f, 1.0f), new Vector3(0.94f, 0.12f, 0.1f), Hub);
    }

    private static void GreenVan(ToyKit k)
    {
        var green = C("#3DBE5B");
        k.Wheels(0.56f, -0.56f, 0.45f, WheelRadius);
        k.Box(new Vector3(0, 0.55f, 0), new Vector3(0.9f, 0.7f, 1.7f), green, top: Snow);
        k.Box(new Vector3(0, 0.72f, 0.86f), new Vector3(0.78f, 0.28f, 0.04f), Glass);
        k.Box(new Vector3(0.455f, 0.72f, -0.15f), new Vector3(0.02f, 0.22f, 1.1f), Glass);
        k.Box(new Vector3(-0.455f, 0.72f, -0.15f), new Vector3(0.02f, 0.22f, 1.1f), Glass);
        k.Box(new Vector3(0, 0.42f, 0.87f), new Vector3(0.5f, 0.16f, 0.04f), Snow);
    }

    private static void PinkVan(ToyKit k)
    {
        var pink = C("#FF7EC3");
        k.Wheels(0.55f, -0.55f, 0.44f, WheelRadius);
        k.Box(new Vector3(0, 0.45f, 0), new Vector3(0.88f, 0.5f, 1.7f), pink);
        // Turned about z, this makes a rounded roof. Its axis lies at y 0.7, the top of the body,
        // and its radius of 0.44 is half the body's width, so the curve runs on from the sides;
        // the lower half would be buried in the body and is left out.
        k.Lathe(new Vector3(0, 0.7f, 0), Vector3.UnitZ, ToyKit.Cylinder(0.44f, 1.6f), 12, [C("#FFD1EA"), C("#FFD1EA"), C("#FFD1EA")], upperHalf: true);
        k.Box(new Vector3(0, 0.45f, 0), new Vector3(0.93f, 0.1f, 1.75f), Snow);
        k.Box(new Vector3(0, 0.82f, 0.77f), new Vector3(0.6f, 0.2f, 0.1f), Glass);
    }

    private static void Bus(ToyKit k)
    {
        var yellow = C("#FFB400");
        k.Wheels(0.6f, -0.62f, 0.45f, WheelRadius);
        k.Box(new Vector3(0, 0.58f, 0), new Vector3(0.9f, 0.76f, 1.95f), yellow, top: Snow);
        k.Box(new Vector3(0.455f, 0.72f, -0.05f), new Vector3(0.02f, 0.24f, 1.6f), Glass);
        k.Box(new Vector3(-0.455f, 0.72f, -0.05f), new Vector3(0.02f, 0.24f, 1.6f), Glass);
        k.Box(new Vector3(0, 0.74f, 0.985f), new Vector3(0.8f, 0.3f, 0.02f), Glass);
        // As on the ambulance, a box slightly larger than the body (0.95 × 2.0 against 0.9 × 1.95)
        // shows as a thin line all round.
        k.Box(new Vector3(0, 0.4f, 0.0f), new Vector3(0.95f, 0.06f, 2.0f), Dark);
    }

    private static void BigRig(ToyKit k)
    {
        var blue = C("#2F6FE0");
        k.Wheel(new Vector3(0.42f, 0, 0.72f), WheelRadius);
        k.Wheel(new Vector3(-0.42f, 0, 0.72f), WheelRadius);
        // Wheels sets two axles with one offset, so the front pair is placed singly and this call
        // makes both rear axles. They are 0.4 apart, twice the radius; any closer and the tyres
        // would cut into each other.
        k.Wheels(-0.35f, -0.75f, 0.42f, WheelRadius);
        k.Box(new Vector3(0, 0.5f, 0.68f), new Vector3(0.84f, 0.62f, 0.5f), blue);
        k.Box(new Vector3(0, 0.68f, 0.945f), new Vector3(0.7f, 0.22f, 0.02f), Glass);
        k.Box(new Vector3(0, 0.62f, -0.38f), new Vector3(0.9f, 0.74f, 1.5f), C("#CFD5DE"), top: Snow);
        // The trailer's front is at z 0.37 and the cab's back at 0.43, so this beam, running from
        // -0.9 to 1.0, is what joins them underneath.
        k.Box(new Vector3(0, 0.22f, 0.05f), new Vector3(0.5f, 0.1f, 1.9f), Dark);
        k.Lathe(new Vector3(0.34f, 0.85f, 0.42f), Vector3.UnitY, ToyKit.Cylinder(0.04f, 0.5f), 6, [Hub, Hub, Hub]);
        k.Lathe(new Vector3(-0.34f, 0.85f, 0.42f), Vector3.UnitY, ToyKit.Cylinder(0.04f, 0.5f), 6, [Hub, Hub, Hub]);
    }

    private static void Tractor(ToyKit k)
    {
        var green = C("#2E9E3A");
        // The small and the large wheels both get y = 0, because a wheel is placed by where it
        // stands on the road and not by its hub. A new radius needs no new height.
        k.Wheel(new Vector3(0.42f, 0, 0.5f), 0.16f);
        k.Wheel(new Vector3(-0.42f, 0, 0.5f), 0.16f);
        k.Wheel(new Vector3(0.44f, 0, -0.35f), 0.36f, width: 0.22f, hub: C("#FFD23F"));
        k.Wheel(new Vector3(-0.44f, 0, -0.35f), 0.36f, width: 0.22f, hub: C("#FFD23F"));
        k.Box(new Vector3(0, 0.38f, 0.35f), new Vector3(0.5f, 0.34f, 0.8f), green);
        k.Box(new Vector3(0, 0.42f, -0.3f), new Vector3(0.6f, 0.34f, 0.6f), green);
        k.Box(new Vector3(0, 0.82f, -0.35f), new Vector3(0.58f, 0.04f, 0.55f), C("#FFD23F"));
        k.Box(new Vector3(0.22f, 0.71f, -0.35f), new Vector3(0.04f, 0.22f, 0.04f), Dark);
        k.Box(new Vector3(-0.22f, 0.71f, -0.35f), new Vector3(0.04f, 0.22f, 0.04f), Dark);
        k.Lathe(new Vector3(0.14f, 0.62f, 0.55f), Vector3.UnitY, ToyKit.Cylinder(0.04f, 0.36f), 6, [Dark, Dark, Dark]);
    }

    private static void Motorcycle(ToyKit k)
    {
        var orange = C("#FF6B1A");
        // Wheels makes left and right pairs, so these two go in singly on the centre line. The
        // physics car still rides on four wheels at ±0.42 and does not have to balance.
        k.Wheel(new Vector3(0, 0, 0.55f), 0.24f, width: 0.12f);
        k.Wheel(new Vector3(0, 0, -0.55f), 0.24f, width: 0.12f);
        k.Box(new Vector3(0, 0.42f, 0), new Vector3(0.26f, 0.2f, 0.95f), orange);
        k.Box(new Vector3(0, 0.54f, -0.24f), new Vector3(0.3f, 0.06f, 0.42f), Dark);
        k.Box(new Vector3(0, 0.66f, 0.46f), new Vector3(0.62f, 0.05f, 0.05f), Hub);
        k.Box(new Vector3(0, 0.52f, 0.5f), new Vector3(0.06f, 0.3f, 0.06f), Hub);
        k.Box(new Vector3(0, 0.82f, -0.1f), new Vector3(0.28f, 0.36f, 0.2f), C("#2F8CF0"));
        // A ball takes half-sizes where a box takes full ones: 0.16 makes a head 0.32 across. Its
        // lowest point, 0.94, is sunk into the torso, which ends at 1.0.
        k.Ball(new Vector3(0, 1.1f, -0.08f), new Vector3(0.16f), C("#FFD23F"), 8, 5);
    }

    // ---------------------------------------------------------------- animals

    private static void Dog(ToyKit k)
    {
        var tan = C("#D9964B");
        var brown = C("#7A4A24");
        k.Wheels(0.48f, -0.48f, 0.4f, WheelRadius);
        k.Box(new Vector3(0, 0.44f, -0.1f), new Vector3(0.7f, 0.4f, 1.2f), tan);
        k.Box(new Vector3(0, 0.78f, 0.55f), new Vector3(0.56f, 0.5f, 0.5f), tan);
        k.Box(new Vector3(0, 0.68f, 0.86f), new Vector3(0.3f, 0.22f, 0.2f), C("#F2C48D"));
        k.Box(new Vector3(0, 0.76f, 0.97f), new Vector3(0.12f, 0.1f, 0.04f), Dark);
        k.Box(new Vector3(0.3f, 0.86f, 0.55f), new Vector3(0.08f, 0.4f, 0.24f), brown);
        k.Box(new Vector3(-0.3f, 0.86f, 0.55f), new Vector3(0.08f, 0.4f, 0.24f), brown);
        k.Box(new Vector3(0.14f, 0.92f, 0.81f), new Vector3(0.08f, 0.08f, 0.02f), Dark);
        k.Box(new Vector3(-0.14f, 0.92f, 0.81f), new Vector3(0.08f, 0.08f, 0.02f), Dark);
        // A negative pitch leans the top of the tail backwards, away from the body; the giraffe's
        // neck uses a positive one to lean forwards.
        k.Box(new Vector3(0, 0.8f, -0.72f), new Vector3(0.08f, 0.36f, 0.08f), brown, pitch: -25f);
        k.Box(new Vector3(0.2f, 0.65f, -0.3f), new Vector3(0.32f, 0.02f, 0.4f), brown);
    }

    private static void Panda(ToyKit k)
    {
        // Dark tyres and hubs leave no hub visible, so the wheels pass for black paws.
        k.Wheels(0.42f, -0.42f, 0.4f, WheelRadius, tyre: Dark, hub: Dark);
        k.Ball(new Vector3(0, 0.55f, -0.15f), new Vector3(0.44f, 0.38f, 0.62f), Snow, 12, 7);
        k.Ball(new Vector3(0, 0.95f, 0.45f), new Vector3(0.34f, 0.32f, 0.3f), Snow, 10, 6);
        k.Ball(new Vector3(0.24f, 1.22f, 0.42f), new Vector3(0.1f), Dark, 6, 4);
        k.Ball(new Vector3(-0.24f, 1.22f, 0.42f), new Vector3(0.1f), Dark, 6, 4);
        k.Ball(new Vector3(0.13f, 1.0f, 0.7f), new Vector3(0.08f, 0.1f, 0.05f), Dark, 6, 4);
        k.Ball(new Vector3(-0.13f, 1.0f, 0.7f), new Vector3(0.08f, 0.1f, 0.05f), Dark, 6, 4);
        // The body ball reaches 0.44 to each side and this box 0.46, so the band breaks through at
        // the flanks while its middle stays hidden inside.
        k.Box(new Vector3(0, 0.55f, -0.1f), new Vector3(0.92f, 0.2f, 0.3f), Dark);
    }

    private static void Raccoon(ToyKit k)
    {
        var grey = C("#8C8F99");
        k.Wheels(0.45f, -0.45f, 0.4f, WheelRadius);
        k.Box(new Vector3(0, 0.42f, 0), new Vector3(0.72f, 0.36f, 1.15f), grey);
        k.Box(new Vector3(0, 0.72f, 0.52f), new Vector3(0.56f, 0.4f, 0.4f), grey);
        k.Box(new Vector3(0, 0.76f, 0.73f), new Vector3(0.62f, 0.12f, 0.04f), Dark);
        k.Box(new Vector3(0, 0.64f, 0.78f), new Vector3(0.18f, 0.12f, 0.14f), C("#E6E6EA"));
        k.Box(new Vector3(0.2f, 0.97f, 0.5f), new Vector3(0.12f, 0.14f, 0.08f), Dark);
        k.Box(new Vector3(-0.2f, 0.97f, 0.5f), new Vector3(0.12f, 0.14f, 0.08f), Dark);
        // Four tail sections, each 0.14 long and set 0.14 behind the last, so they meet end to end
        // while climbing 0.1 a step. Even ones are dark, which makes the first ring dark and the
        // tip light.
        for (var i = 0; i < 4; i++)
        {
            var z = -0.66f - (i * 0.14f);
            var y = 0.62f + (i * 0.1f);
            k.Box(new Vector3(0, y, z), new Vector3(0.22f, 0.22f, 0.14f), i % 2 == 0 ? Dark : C("#C9CBD2"));
        }
    }

    private static void Turtle(ToyKit k)
    {
        var shell = C("#2F8F4E");
        var skin = C("#9BD46A");
        k.Wheels(0.45f, -0.45f, 0.44f, 0.17f, tyre: skin, hub: skin);
        // Only the dome is built. It is cut off at y 0.3, halfway up the rim box that follows
        // (0.26 to 0.34), so the rim covers the cut.
        k.Ball(new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.5f, 0.72f), shell, 12, 8, upperHalf: true);
        k.Box(new Vector3(0, 0.3f, 0), new Vector3(0.96f, 0.08f, 1.36f), C("#C8B46A"));
        k.Ball(new Vector3(0, 0.52f, 0.12f), new Vector3(0.2f, 0.14f, 0.2f), C("#5EC27A"), 8, 5);
        k.Ball(new Vector3(0, 0.4f, 0.82f), new Vector3(0.17f, 0.15f, 0.2f), skin, 8, 5);
        k.Box(new Vector3(0, 0.3f, -0.74f), new Vector3(0.1f, 0.13f, 0.18f), skin);
    }

    private static void Elephant(ToyKit k)
    {
        var grey = C("#9AA3B5");
        k.Wheels(0.45f, -0.5f, 0.42f, WheelRadius);
        k.Ball(new Vector3(0, 0.62f, -0.12f), new Vector3(0.46f, 0.44f, 0.66f), grey, 12, 7);
        k.Ball(new Vector3(0, 0.9f, 0.5f), new Vector3(0.32f, 0.3f, 0.3f), grey, 10, 6);
        // The yaw changes sign with x so that the ears mirror each other; with equal signs both
        // would turn the same way.
        k.Box(new Vector3(0.36f, 0.9f, 0.42f), new Vector3(0.06f, 0.46f, 0.42f), C("#E8A1B8"), yaw: 20f);
        k.Box(new Vector3(-0.36f, 0.9f, 0.42f), new Vector3(0.06f, 0.46f, 0.42f), C("#E8A1B8"), yaw: -20f);
        // A positive pitch dips the front end to about y 0.63, z 0.95, where it overlaps the top
        // of the hanging part at 0.59 and the trunk bends without a gap.
        k.Box(new Vector3(0, 0.68f, 0.82f), new Vector3(0.13f, 0.13f, 0.28f), grey, pitch: 20f);
        k.Box(new Vector3(0, 0.44f, 0.95f), new Vector3(0.11f, 0.3f, 0.11f), grey);
        k.Box(new Vector3(0.12f, 0.98f, 0.78f), new Vector3(0.06f, 0.06f, 0.02f), Dark);
        k.Box(new Vector3(-0.12f, 0.98f, 0.78f), new Vector3(0.06f, 0.06f, 0.02f), Dark);
    }

    private static void Giraffe(ToyKit k)
    {
        var yellow = C("#F6C445");
        var spot = C("#A0581E");
        k.Wheels(0.45f, -0.45f, 0.4f, WheelRadius);
        k.Box(new Vector3(0, 0.48f, -0.15f), new Vector3(0.66f, 0.4f, 1.1f), yellow);
        // Leaning 15° carries the top of the neck 0.4 × sin 15° ≈ 0.10 forwards, to about z 0.42,
        // y 1.37. That lies inside the head box, so a change of pitch or height has to move the
        // head as well.
        k.Box(new Vector3(0, 0.98f, 0.32f), new Vector3(0.22f, 0.8f, 0.22f), yellow, pitch: 15f);
        k.Box(new Vector3(0, 1.42f, 0.5f), new Vector3(0.26f, 0.24f, 0.44f), yellow);
        k.Box(new Vector3(0.08f, 1.6f, 0.4f), new Vector3(0.05f, 0.14f, 0.05f), spot);
        k.Box(new Vector3(-0.08f, 1.6f, 0.4f), new Vector3(0.05f, 0.14f, 0.05f), spot);
        k.Box(new Vector3(0, 1.38f, 0.73f), new Vector3(0.2f, 0.12f, 0.02f), spot);
        k.Box(new Vector3(0.2f, 0.685f, 0.1f), new Vector3(0.2f, 0.02f, 0.18f), spot);
        k.Box(new Vector3(-0.15f, 0.685f, -0.3f), new Vector3(0.22f, 0.02f, 0.2f), spot);
        k.Box(new Vector3(0.15f, 0.685f, -0.55f), new Vector3(0.16f, 0.02f, 0.16f), spot);
        k.Box(new Vector3(0.335f, 0.5f, -0.2f), new Vector3(0.02f, 0.16f, 0.2f), spot);
        k.Box(new Vector3(-0.335f, 0.5f, 0.1f), new Vector3(0.02f, 0.16f, 0.2f), spot);
    }

    private static void Rhino(ToyKit k)
    {
        var hide = C("#7E6F66");
        k.Wheels(0.5f, -0.5f, 0.44f, 0.22f);
        k.Box(new Vector3(0, 0.55f, -0.1f), new Vector3(0.86f, 0.56f, 1.3f), hide, top: C("#938379"));
        k.Box(new Vector3(0, 0.58f, 0.72f), new Vector3(0.6f, 0.44f, 0.4f), hide);
        // The colours go one to each band of the turned outline. A cone has a base and a flank and
        // takes two, where the cylinders elsewhere take three.
        k.Lathe(new Vector3(0, 0.78f, 0.86f), Vector3.UnitY, ToyKit.Cone(0.1f, 0.38f), 8, [Snow, Snow]);
        k.Lathe(new Vector3(0, 0.86f, 0.66f), Vector3.UnitY, ToyKit.Cone(0.06f, 0.18f), 6, [Snow, Snow]);
        k.Box(new Vector3(0.22f, 0.9f, 0.55f), new Vector3(0.08f, 0.14f, 0.06f), hide);
        k.Box(new Vector3(-0.22f, 0.9f, 0.55f), new Vector3(0.08f, 0.14f, 0.06f), hide);
        k.Box(new Vector3(0.18f, 0.72f, 0.93f), new Vector3(0.06f, 0.06f, 0.02f), Dark);
        k.Box(new Vector3(-0.18f, 0.72f, 0.93f), new Vector3(0.06f, 0.06f, 0.02f), Dark);
    }

    // ---------------------------------------------------------------- sweets

    private static void Doughnut(ToyKit k)
    {
        k.Wheels(0.45f, -0.45f, 0.42f, WheelRadius);
        k.Box(new Vector3(0, 0.28f, 0), new Vector3(0.7f, 0.12f, 1.1f), C("#F2E3C6"));
        k.Lathe(new Vector3(0, 0.5f, 0), Vector3.UnitY, ToyKit.Torus(0.38f, 0.17f, 8), 14, [C("#D9964B")]);
        // The icing's tube is 0.01 thicker than the dough's and its centre 0.03 higher, so its
        // crown is at 0.71 against 0.67 and it covers the dough.
        k.Lathe(new Vector3(0, 0.53f, 0), Vector3.UnitY, ToyKit.TorusTop(0.38f, 0.18f, 4), 14, [C("#FF6FB5")]);
        // The four sprinkles lie at the crown's height, 0.71, and within about 0.05 of the 0.38
        // ring, where the icing is highest. Nearer the hole or the rim they would float above the
        // falling surface.
        k.Box(new Vector3(0.3f, 0.71f, 0.2f), new Vector3(0.08f, 0.03f, 0.03f), C("#3ED1FF"), yaw: 30f);
        k.Box(new Vector3(-0.32f, 0.71f, -0.1f), new Vector3(0.08f, 0.03f, 0.03f), C("#FFE14D"), yaw: -40f);
        k.Box(new Vector3(0.05f, 0.71f, -0.4f), new Vector3(0.08f, 0.03f, 0.03f), Snow, yaw: 80f);
        k.Box(new Vector3(-0.1f, 0.71f, 0.38f), new Vector3(0.08f, 0.03f, 0.03f), C("#6CE36C"), yaw: 10f);
    }

    private static void Cupcake(ToyKit k)
    {
        k.Wheels(0.42f, -0.42f, 0.42f, WheelRadius);
        // An outline is a list of (distance from the axis, height) points, with one colour for
        // each stretch between neighbours. These four points give a base, a side flaring from 0.36
        // to 0.48 and a lid, hence three colours.
        k.Lathe(new Vector3(0, 0.22f, 0), Vector3.UnitY, [new(0f, 0f), new(0.36f, 0f), new(0.48f, 0.42f), new(0f, 0.42f)], 12, [C("#F77FB0"), C("#F77FB0"), C("#F77FB0")]);
        // Starts at 0.64, the height of the case's lid, and is 0.54 wide there against 0.48, so
        // the frosting hangs over the edge.
        k.Lathe(new Vector3(0, 0.64f, 0), Vector3.UnitY, [new(0f, 0f), new(0.54f, 0f), new(0.5f, 0.14f), new(0.36f, 0.28f), new(0.2f, 0.42f), new(0f, 0.5f)], 12,
            [C("#FFF2DA"), C("#FFF2DA"), C("#FFF2DA"), C("#FFF2DA"), C("#FFF2DA")]);
        k.Ball(new Vector3(0, 1.2f, 0), new Vector3(0.1f), C("#E0102F"), 8, 5);
    }

    private static void ChocolateCake(ToyKit k)
    {
        var sponge = C("#6B3A1E");
        var cream = C("#FFF4E0");
        k.Wheels(0.48f, -0.48f, 0.44f, WheelRadius);
        // The points at radius 0.6 lie on one straight side and are there to change colour: sponge
        // up to 0.2, cream to 0.26, sponge to 0.46, then icing to 0.5 and across the top. Adding
        // or removing a point means doing the same with a colour.
        k.Lathe(new Vector3(0, 0.22f, 0), Vector3.UnitY, [new(0f, 0f), new(0.6f, 0f), new(0.6f, 0.2f), new(0.6f, 0.26f), new(0.6f, 0.46f), new(0.6f, 0.5f), new(0f, 0.5f)], 14,
            [sponge, sponge, cream, sponge, C("#4A2412"), C("#4A2412")]);
        for (var i = 0; i < 6; i++)
        {
            // Spaces the six cream dabs 60° apart. On a ring of 0.45 with a half-width of 0.08
            // they reach 0.53, inside the cake's 0.6.
            var a = MathF.Tau * i / 6f;
            k.Ball(new Vector3(MathF.Cos(a) * 0.45f, 0.74f, MathF.Sin(a) * 0.45f), new Vector3(0.08f, 0.06f, 0.08f), cream, 6, 4);
        }

        k.Ball(new Vector3(0, 0.82f, 0), new Vector3(0.11f), C("#D6101F"), 8, 5);
    }

    private static void ChocolateBar(ToyKit k)
    {
        var chocolate = C("#5A2E14");
        var wrapper = C("#D62828");
        k.Wheels(0.5f, -0.5f, 0.42f, WheelRadius);
        k.Box(new Vector3(0, 0.34f, 0.2f), new Vector3(0.8f, 0.16f, 1.3f), chocolate);
        for (var x = 0; x < 2; x++)
        {
            for (var z = 0; z < 4; z++)
            {
                // Two columns at x ±0.19 and four rows from z 0.7 to -0.2, with gaps of 0.06 both
                // ways. The last row spans -0.08 to -0.32 and disappears into the wrapper, whose
                // front is at -0.125, so the bar looks partly unwrapped.
                k.Box(new Vector3(-0.19f + (x * 0.38f), 0.45f, 0.7f - (z * 0.3f)), new Vector3(0.32f, 0.06f, 0.24f), C("#6E3A1A"));
            }
        }

        k.Box(new Vector3(0, 0.38f, -0.5f), new Vector3(0.86f, 0.3f, 0.75f), wrapper);
        k.Box(new Vector3(0, 0.38f, -0.5f), new Vector3(0.91f, 0.12f, 0.2f), C("#E8C24A"));
        k.Box(new Vector3(0, 0.38f, -0.9f), new Vector3(0.9f, 0.18f, 0.06f), C("#C0C6CE"));
    }

    private static void IceCream(ToyKit k)
    {
        k.Wheels(0.45f, -0.45f, 0.42f, WheelRadius);
        k.Box(new Vector3(0, 0.32f, 0), new Vector3(0.76f, 0.2f, 1.2f), C("#8FD3FF"), top: Snow);
        // The outline widens upwards from a blunt 0.02 tip to 0.3 at y 0.92. The first scoop
        // reaches down to 0.76, so it sits in the cone and not on its rim.
        k.Lathe(new Vector3(0, 0.42f, 0), Vector3.UnitY, [new(0.02f, 0f), new(0.3f, 0.5f), new(0f, 0.5f)], 10, [C("#E3A65A"), C("#E3A65A")]);
        k.Ball(new Vector3(0, 1.02f, 0), new Vector3(0.3f, 0.26f, 0.3f), C("#FF9EC8"), 10, 6);
        k.Ball(new Vector3(0, 1.34f, 0), new Vector3(0.24f, 0.2f, 0.24f), C("#A8F0C6"), 10, 6);
        k.Ball(new Vector3(0, 1.56f, 0), new Vector3(0.07f), C("#D6101F"), 6, 4);
    }

    private static void Lollipop(ToyKit k)
    {
        k.Wheels(0.42f, -0.42f, 0.4f, WheelRadius);
        k.Box(new Vector3(0, 0.32f, 0), new Vector3(0.7f, 0.2f, 1.05f), C("#9B5CF0"));
        // The stick ends at 1.0, above the disc's lower edge at 0.78. It is 0.06 thick inside a
        // disc 0.16 thick, so its top does not show.
        k.Box(new Vector3(0, 0.7f, -0.1f), new Vector3(0.06f, 0.6f, 0.06f), Snow);
        // Turning about z makes the disc face forwards, and the second number of each point is
        // then depth. The seven colours read the same from both ends (red, white, red, the rim,
        // red, white, red), so front and back show the same rings; keep that symmetry when
        // recolouring.
        k.Lathe(new Vector3(0, 1.22f, -0.1f), Vector3.UnitZ,
            [new(0f, -0.08f), new(0.16f, -0.08f), new(0.3f, -0.08f), new(0.44f, -0.08f), new(0.44f, 0.08f), new(0.3f, 0.08f), new(0.16f, 0.08f), new(0f, 0.08f)], 14,
            [C("#FF3B6B"), Snow, C("#FF3B6B"), C("#FF3B6B"), C("#FF3B6B"), Snow, C("#FF3B6B")]);
    }
}
