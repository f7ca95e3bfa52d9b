using SnapLoop.Game.Content.Cars;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Curves;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Cars;

/// <summary>
/// Builds the 24 car templates and registers them under "Cars/&lt;name&gt;". A template's root bears
/// the car's display name and carries its <see cref="NewCarController"/>, <see cref="SplineFollower"/>
/// and <see cref="CarRarity"/>; its first child "Model" draws the toy model.
/// </summary>
public static class CarTemplates
{
    public const string Folder = "Cars";
    public const string ModelName = "Model";
    public const string PlayerTag = "Player";

    /// <summary>Registers every car template once per world.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Resources.Exists(Path(CarModels.Names[0])))
        {
            return;
        }

        var material = new Material(Color.White) { Name = "Toy Car" };
        foreach (var name in CarModels.Names)
        {
            var root = world.Resources.CreateTemplate(Path(name));
            root.Name = name;
            root.Tag = PlayerTag;
            root.AddComponent<NewCarController>();
            var follower = root.AddComponent<SplineFollower>();
            follower.followRotation = true;
            var rarity = root.AddComponent<CarRarity>();
            rarity.myName = name;
            var model = world.CreateObject(ModelName, root.Transform);
            var renderer = model.AddComponent<MeshRenderer>();
            renderer.Mesh = CarModels.Build(name);
            renderer.Material = material;
        }
    }

    public static string Path(string name) => Folder + "/" + name;

    /// <summary>The registered templates in carousel order (those not registered are left out).</summary>
    public static SceneObject[] LoadAll(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var list = new List<SceneObject>(CarModels.Names.Length);
        foreach (var name in CarModels.Names)
        {
            if (world.Resources.Load(Path(name)) is { } template)
            {
                list.Add(template);
            }
        }

        return list.ToArray();
    }
}
