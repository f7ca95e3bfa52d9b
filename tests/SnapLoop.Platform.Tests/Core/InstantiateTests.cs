/*
 * Specifies what World.Instantiate copies and how it rewires references. The first test clones a
 * two-object tree whose Wiring components hold values, collections, references into and out of the
 * tree, and a callback, then checks that the copy is complete and independent. The second clones a
 * registered template under a parent and checks placement, lookup and the protection of the
 * template itself.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
namespace SnapLoop.Platform.Tests.Core;

public class InstantiateTests
{
    /// <summary>
    /// A plain object held by a component: the copy must get its own instance, with the marker
    /// inside it redirected as well.
    /// </summary>
    [Serializable]
    public sealed class Tuning
    {
        public float speed;
        public SceneObject? marker;
    }

    /// <summary>
    /// Offers one field for each case the copy has to handle, from simple values to arrays of
    /// components and a stored callback.
    /// </summary>
    public sealed class Wiring : Component
    {
        public int count;
        public string label = "";
        public List<int> numbers = new();
        public Transform? insidePoint;
        public SceneObject? outside;
        public Wiring[] peers = [];
        public Tuning tuning = new();
        public ResponseAction onPoke = new();
        public int pokes;

        /// <summary>
        /// Private, but marked for serialization, so its value is carried over.
        /// </summary>
        [SerializeField]
        private int secret;

        /// <summary>
        /// Private and unmarked, so the copy starts at 0 although the original is set to 99.
        /// </summary>
        private int working;

        public int Secret
        {
            get => secret;
            set => secret = value;
        }

        public int Working
        {
            get => working;
            set => working = value;
        }

        public void Poke() => pokes++;
    }

    [Fact]
    public void A_copy_takes_field_values_and_points_references_inside_the_tree_at_the_copies()
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var outside = world.CreateObject("Board");
        var original = world.CreateObject("Piece");
        original.Transform.LocalPosition = new Vector3(1, 2, 3);
        var snap = world.CreateObject("Rear Snap Point", original.Transform);
        snap.Tag = "Snap";
        snap.Layer = 9;
        var w = original.AddComponent<Wiring>();
        var childWiring = snap.AddComponent<Wiring>();
        w.count = 7;
        w.label = "curve";
        w.numbers.Add(4);
        w.insidePoint = snap.Transform;
        w.outside = outside;
        // Refers to a component on the child and to the owner itself; both must become their
        // counterparts in the new tree.
        w.peers = [childWiring, w];
        w.tuning = new Tuning { speed = 2.5f, marker = snap };
        w.onPoke.Add(childWiring, nameof(Wiring.Poke));
        w.Secret = 42;
        w.Working = 99;

        var copy = world.Instantiate(original);
        var cw = copy.GetComponent<Wiring>()!;
        var copySnap = copy.Transform.Find("Rear Snap Point")!;
        var copyChildWiring = copySnap.SceneObject.GetComponent<Wiring>()!;

        Assert.Equal(7, cw.count);
        Assert.Equal("curve", cw.label);
        Assert.Equal(new[] { 4 }, cw.numbers);
        Assert.NotSame(w.numbers, cw.numbers);
        Assert.Same(copySnap, cw.insidePoint);
        // The board is not part of the cloned tree, so the copy keeps pointing at the same object.
        Assert.Same(outside, cw.outside);
        Assert.Same(copyChildWiring, cw.peers[0]);
        Assert.Same(cw, cw.peers[1]);
        Assert.NotSame(w.tuning, cw.tuning);
        Assert.Equal(2.5f, cw.tuning.speed);
        Assert.Same(copySnap.SceneObject, cw.tuning.marker);
        Assert.Equal(42, cw.Secret);
        Assert.Equal(0, cw.Working);
        Assert.Equal("Snap", copySnap.SceneObject.Tag);
        Assert.Equal(9, copySnap.SceneObject.Layer);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);

        // The callback's target was the original child, so the copied one must poke the copied
        // child and leave the original's count at 0.
        cw.onPoke.Invoke();
        Assert.Equal(1, copyChildWiring.pokes);
        Assert.Equal(0, childWiring.pokes);

        // The original is untouched by changes to the copy.
        cw.numbers.Add(5);
        // Replacing an element in the copy would change the original as well if the two shared one
        // array.
        cw.peers[0] = cw;
        Assert.Equal(new[] { 4 }, w.numbers);
        Assert.Same(childWiring, w.peers[0]);
    }

    [Fact]
    public void Copies_of_a_template_are_placed_under_a_parent_and_keep_the_template_inert()
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var template = world.Resources.CreateTemplate("TrackPieces/Straight");
        var child = world.CreateObject("Mesh", template.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        var board = world.CreateObject("Board");
        board.Transform.Position = new Vector3(10, 0, 0);

        // The position is in world space: under a board at (10, 0, 0), the point (10, 0, 4)
        // becomes local (0, 0, 4), and the mesh, 2 further along Z, lands at (10, 0, 6).
        var copy = world.Instantiate(template, new Vector3(10, 0, 4), Quaternion.Identity, board.Transform);

        Assert.Same(template, world.Resources.Load("TrackPieces/Straight"));
        Assert.True(template.IsTemplate);
        Assert.False(copy.IsTemplate);
        Assert.Same(board.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, 4), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(10, 0, 6), copy.Transform.GetChild(0).Position);
        Assert.Same(copy, world.Find("Straight")); // searches never see templates
        // Only the template itself is listed under the folder, neither its child nor the copy.
        Assert.Single(world.Resources.LoadAll<SceneObject>("TrackPieces"));
        // Templates cannot be destroyed through the world, which keeps them available for later
        // copies.
        Assert.Throws<InvalidOperationException>(() => world.Destroy(template));
    }
}
