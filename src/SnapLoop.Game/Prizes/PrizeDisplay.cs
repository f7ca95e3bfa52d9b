using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Prizes;

/// <summary>
/// The copy of a won piece or car that a box shows. Only the looks are copied (a piece's icon
/// model, a car's toy model) and the copy bears the template's name: a live piece or car would
/// join the board's building and racing while it stood in the box.
/// </summary>
public static class PrizeDisplay
{
    public static SceneObject Spawn(World world, SceneObject template, Transform parent, Vector3 localPosition, Vector3 localAngles, float scale = 1f)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(template);
        SceneObject copy;
        if (template.Transform.Find(CarTemplates.ModelName)?.GetComponent<MeshRenderer>() is { Mesh: { } mesh } model)
        {
            copy = world.CreateObject(template.Name, parent);
            var r = copy.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = model.Material;
        }
        else if (world.Resources.Load(TrackPieceTemplates.IconsFolder + template.Name) is { } icon)
        {
            copy = world.Instantiate(icon, parent);
            copy.Name = template.Name;
        }
        else
        {
            copy = world.Instantiate(template, parent);
            copy.Name = template.Name;
        }

        copy.Transform.LocalPosition = localPosition;
        copy.Transform.LocalEulerAngles = localAngles;
        copy.Transform.LocalScale = new Vector3(scale);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>The largest a shown piece stands in its holder's units: a long piece is shrunk to it, so every kind fits the view.</summary>
    public const float MaxExtent = 4.2f;

    /// <summary>Shrinks a shown copy to <see cref="MaxExtent"/> at most, then moves it so the middle of its model, not its front end, sits on its holder.</summary>
    public static void Centre(SceneObject copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        var renderer = copy.GetComponent<MeshRenderer>() ?? copy.GetComponentInChildren<MeshRenderer>();
        if (renderer?.Mesh is not { } mesh)
        {
            return;
        }

        var t = copy.Transform;
        var size = mesh.Bounds.Size * t.LocalScale;
        var extent = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (extent > MaxExtent)
        {
            t.LocalScale *= MaxExtent / extent;
        }

        var local = renderer.Transform == t ? mesh.Bounds.Center : renderer.Transform.LocalPosition + mesh.Bounds.Center;
        var shift = Vector3.Transform(local * t.LocalScale, t.LocalRotation);
        t.LocalPosition -= shift;
    }
}
