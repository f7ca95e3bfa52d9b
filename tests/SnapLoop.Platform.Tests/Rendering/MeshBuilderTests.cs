/*
 * Checks the geometry that MeshBuilder makes, mostly through the cross product of two triangle
 * edges, which gives the direction a face points. Solids are centred on the origin, so a face
 * points outwards when that direction agrees with the triangle's own centre. Merged parts are
 * tested the same way around their own centres. A last test covers the version number that marks a
 * mesh as changed.
 */
using System.Numerics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.Tests.Rendering;

public sealed class MeshBuilderTests
{
    public static TheoryData<string> Solids => new() { "box", "cylinder", "sphere" };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Every_face_of_a_solid_winds_clockwise_seen_from_outside_and_its_normals_agree(string kind)
    {
        var mesh = Make(kind);
        mesh.Validate();
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"{kind} triangle {i / 3} faces inwards");
            for (var k = 0; k < 3; k++)
            {
                Assert.True(Vector3.Dot(face, mesh.Normals[t[i + k]]) > 0f, $"{kind} triangle {i / 3}: normal disagrees with winding");
            }
        }
    }

    [Fact]
    public void A_plane_faces_up()
    {
        // Four cells along each side make 16 cells of two triangles, which gives 32.
        var mesh = MeshBuilder.Plane(2f, 3f, 4);

        Assert.Equal(32, mesh.TriangleCount);
        Assert.Equal(new Vector3(2f, 0f, 3f), mesh.Bounds.Size);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y > 0f);
        }
    }

    [Fact]
    public void Merging_places_and_tints_each_part_and_keeps_mirrored_parts_facing_out()
    {
        var cube = MeshBuilder.Cube();
        // Scaling comes before moving in each product. The second cube becomes two units wide and
        // spans x from -11 to -9, which sets the lower bound. Its negative scale mirrors it and
        // reverses the winding, so Merge has to turn its triangles back for the facing checks
        // below to hold.
        var parts = new[]
        {
            new MeshPart(cube, Matrix4x4.CreateTranslation(10f, 0f, 0f), Color.Red),
            new MeshPart(cube, Matrix4x4.CreateScale(-2f, 1f, 1f) * Matrix4x4.CreateTranslation(-10f, 0f, 0f), Color.Blue),
        };

        var merged = MeshBuilder.Merge(parts);

        Assert.Equal(cube.VertexCount * 2, merged.VertexCount);
        Assert.Equal(cube.TriangleCount * 2, merged.TriangleCount);
        Assert.Equal(new Vector3(-11f, -0.5f, -0.5f), merged.Bounds.Min);
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), merged.Bounds.Max);
        Assert.Equal(Color.Red.ToColor32(), merged.Colors[0]);
        // Vertices keep the order of the parts, so the second part begins right after the first
        // cube's vertices.
        Assert.Equal(Color.Blue.ToColor32(), merged.Colors[cube.VertexCount]);
        var v = merged.Vertices;
        var t = merged.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            // Triangles keep the same order, so the index tells which part's centre to measure
            // from.
            var centre = i < cube.Triangles.Length ? new Vector3(10f, 0f, 0f) : new Vector3(-10f, 0f, 0f);
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, ((v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f) - centre) > 0f);
            Assert.True(Vector3.Dot(face, merged.Normals[t[i]]) > 0f);
        }
    }

    [Fact]
    public void Changing_a_mesh_moves_its_version_so_the_backend_uploads_it_again()
    {
        var mesh = MeshBuilder.Cube();
        var before = mesh.Version;

        // Assigning even the same array counts as a change. MarkChanged raises the version without
        // an assignment, as is needed after editing an array in place.
        mesh.Vertices = mesh.Vertices;
        var afterSet = mesh.Version;
        mesh.MarkChanged();

        Assert.True(afterSet > before);
        Assert.True(mesh.Version > afterSet);
    }

    /// <summary>
    /// Any name other than the first two gives a sphere, so a new entry in Solids needs its own
    /// case here.
    /// </summary>
    private static Mesh Make(string kind) => kind switch
    {
        "box" => MeshBuilder.Box(new Vector3(1f, 2f, 3f)),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f, 16),
        _ => MeshBuilder.Sphere(1f, 24, 12),
    };
}
