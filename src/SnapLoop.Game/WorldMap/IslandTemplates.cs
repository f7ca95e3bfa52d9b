/*
 * Builds each island of the world map in code from its catalog design: a root object with models,
 * signs and labels under it and a MapProperties component that holds the design's figures and
 * references to the parts. Register walks the catalog and, for each design, takes the template
 * already held in the world's resources or has Make build it. Make puts the tree together through
 * Part, Sign and Label, hides the state-dependent parts and then fills in MapProperties. The
 * resource path is the link between calls, since it is both the name a template is created under
 * and the one looked up next time.
 */
using System.Numerics;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.WorldMap;

/// <summary>
/// The island templates the world map's carousel is made from, one per island of
/// <see cref="IslandCatalog"/>, under "Islands/" + map name. Each carries its
/// <see cref="MapProperties"/> and its parts as children in a fixed order: locked model, model,
/// sold sign, under-construction sign, for-sale sign, completed track, coming-soon sign, timer
/// label, name label (the early end of a wait hides the third and shows the fourth).
/// </summary>
public static class IslandTemplates
{
    public const string Folder = "Islands";
    public const string NameLabelName = "Name Label";
    public const string TimerLabelName = "Timer Label";

    /// <summary>
    /// The for-sale and sold colours each go into both the signpost mesh and its label plate, so
    /// changing one here keeps the two matching.
    /// </summary>
    public static readonly Color ForSaleColor = Color.FromHex("#FFD23F");
    public static readonly Color SoldColor = Color.FromHex("#F24B4B");
    public static readonly Color WorksColor = Color.FromHex("#FF8A1F");
    public static readonly Color ComingSoonColor = Color.FromHex("#9B5CF0");

    public static string Path(string mapName) => Folder + "/" + mapName;

    /// <summary>Makes the templates once per world and returns them in carousel order.</summary>
    public static List<SceneObject> Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var list = new List<SceneObject>(IslandCatalog.All.Count);
        foreach (var design in IslandCatalog.All)
        {
            // The result follows catalog order whether a template was found or just built, so a
            // second call adds no duplicates.
            list.Add(world.Resources.Load(Path(design.Name)) ?? Make(world, design));
        }

        return list;
    }

    private static SceneObject Make(World world, IslandDesign design)
    {
        var root = world.Resources.CreateTemplate(Path(design.Name));
        root.Name = design.Name;
        var material = new Material(Color.White) { Name = "Island" };

        // The order of these calls sets the child positions: the works sign is made fourth and so
        // sits at index 3. Sign labels hang under their signs and do not shift that count, but a
        // new part put in between would.
        var locked = Part(world, root, "Locked Model", IslandModels.Locked(design), material, Vector3.Zero);
        var model = Part(world, root, "Model", IslandModels.Island(design), material, Vector3.Zero);
        var sold = Sign(world, root, "Sold Sign", IslandModels.Signpost(SoldColor, "Sold"), material, "Sold", SoldColor, Color.White);
        var works = Part(world, root, "Under Construction Sign", IslandModels.Works(), material, new Vector3(0.3f, IslandModels.TopY, -3.3f));
        // The offset is relative to the sign, not the island: x 1 on a sign at x 0.3 puts the
        // label at 1.3 across the island.
        Label(world, works, "Sign Label", "Under construction", WorksColor, Color.White, new Vector3(1f, 3.5f, 0f), 4.4f);
        var forSale = Sign(world, root, "For Sale Sign", IslandModels.Signpost(ForSaleColor, "For Sale"), material, "For sale", ForSaleColor, Theme.Ink);
        var track = Part(world, root, "Completed Track", IslandModels.Track(), material, new Vector3(0f, IslandModels.TopY, 0f));
        var soon = Part(world, root, "Coming Soon Sign", IslandModels.Scaffold(), material, new Vector3(-0.4f, IslandModels.TopY, -2.6f));
        Label(world, soon, "Sign Label", "Coming soon", ComingSoonColor, Color.White, new Vector3(0f, 3.1f, 0f), 4.4f);
        var timer = Label(world, root, TimerLabelName, string.Empty, new Color(0.1f, 0.13f, 0.2f, 0.85f), Color.White, new Vector3(0f, 6.9f, 0f), 4.6f);
        Label(world, root, NameLabelName, design.Title, Color.White.WithAlpha(0.92f), Theme.Ink, new Vector3(0f, 5.2f, 0f), 6f);

        // The name label is left out, so it stays active whatever the state. Labels on the signs
        // need no entry, because they are hidden along with their parent.
        foreach (var part in new[] { locked, model, sold, works, forSale, track, soon, timer.SceneObject })
        {
            part.SetActive(false);
        }

        var island = root.AddComponent<MapProperties>();
        // MapController passes MyName on as the map to open and checks for a saved track under it,
        // whereas Title is display text, so the two are not interchangeable.
        island.MyName = design.Name;
        island.Title = design.Title;
        island.mMyState = design.StartState;
        island.isComingSoon = design.ComingSoon;
        island.RequiredLevelToUnlock = design.RequiredLevel;
        island.PurchaseAmount = design.Price;
        island.hours = design.Construction.Hours;
        island.minutes = design.Construction.Minutes;
        island.seconds = design.Construction.Seconds;
        island.LockedModel = locked;
        island.UnlockedModel = model;
        island.SoldSign = sold;
        island.UnderConstructionSign = works;
        island.ForSaleSign = forSale;
        island.CompletedTrack = track;
        island.ComingSoonSign = soon;
        island.mTimerText = timer;
        return root;
    }

    private static SceneObject Part(World world, SceneObject parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var obj = world.CreateObject(name, parent.Transform);
        obj.Transform.LocalPosition = at;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return obj;
    }

    private static SceneObject Sign(World world, SceneObject parent, string name, Mesh mesh, Material material, string text, Color plate, Color ink)
    {
        // The sold and for-sale signs stand on the same spot, so they would overlap if both were
        // active.
        var sign = Part(world, parent, name, mesh, material, new Vector3(-2.6f, IslandModels.TopY, -3.2f));
        Label(world, sign, "Sign Label", text, plate, ink, new Vector3(0f, 2.4f, 0f), 3f);
        return sign;
    }

    private static IslandLabel Label(World world, SceneObject parent, string name, string text, Color plate, Color ink, Vector3 at, float width)
    {
        var obj = world.CreateObject(name, parent.Transform);
        obj.Transform.LocalPosition = at;
        var label = obj.AddComponent<IslandLabel>();
        label.plateColor = plate;
        label.textColor = ink;
        label.width = width;
        label.Text = text;
        // No camera is known while the template is built; MapController.CreateItem sets it on each
        // carousel item, searching inactive children too so that labels on hidden signs also get
        // it.
        obj.AddComponent<MapIslandLookAtCamera>();
        return label;
    }
}
