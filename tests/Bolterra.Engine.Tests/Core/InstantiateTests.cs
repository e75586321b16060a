/*
 * Checks what Instantiate does with a template's object tree: which references are redirected to
 * the copies, what is returned, and which pose and active state the copy gets. Holder has one
 * field for each kind of reference that matters and counts its Awake calls, so a test can tell a
 * live copy from a sleeping template. Sources are mostly built under CreateTemplate, which keeps
 * them from waking, and the copies are compared with them by identity.
 */
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Tests.Core;

public class InstantiateTests
{
    sealed class Holder : Behaviour
    {
        public Transform? Inside;
        public Holder? Sibling;
        public SceneObject? Outside;
        public List<Transform> List = new();
        public Transform[] Array = System.Array.Empty<Transform>();
        public Dictionary<string, Holder> Map = new();
        public event Action? Fired;
        public int Awakes;
        /// <summary>
        /// An event can be tested for null only inside its declaring class, so the tests need this
        /// property.
        /// </summary>
        public bool HasSubscribers => Fired != null;
        protected internal override void Awake() => Awakes++;
    }

    [Fact]
    public void References_into_the_copied_subtree_point_to_the_copies_and_outside_ones_stay()
    {
        using var w = new TestWorld();
        var outside = new SceneObject("outside");
        var root = SceneObject.CreateTemplate("root");
        var child = new SceneObject("child", root.Transform);
        var a = root.AddComponent<Holder>();
        var b = child.AddComponent<Holder>();
        a.Inside = child.Transform;
        a.Sibling = b;
        a.Outside = outside;
        a.List.Add(child.Transform);
        // Mixes a reference into the tree with one out of it, so the copy has to decide for each
        // element and not for the array as a whole.
        a.Array = new[] { child.Transform, outside.Transform };
        a.Map["b"] = b;
        // The handler belongs to the source; the copy must start with no subscribers.
        a.Fired += () => { };

        var copy = EngineObject.Instantiate(root);
        var ca = copy.GetComponent<Holder>()!;
        var cb = copy.Transform.GetChild(0).SceneObject.GetComponent<Holder>()!;
        Assert.NotSame(a, ca);
        Assert.Same(copy.Transform.GetChild(0), ca.Inside);
        Assert.Same(cb, ca.Sibling);
        Assert.Same(outside, ca.Outside);
        Assert.Same(copy.Transform.GetChild(0), Assert.Single(ca.List));
        // The list itself must be new too, or adding to the copy's list would change the
        // template's.
        Assert.NotSame(a.List, ca.List);
        Assert.Same(outside.Transform, ca.Array[1]);
        Assert.Same(copy.Transform.GetChild(0), ca.Array[0]);
        Assert.Same(cb, ca.Map["b"]);
        Assert.False(ca.HasSubscribers);
        // The copy wakes exactly once although its source is a template, and copying must neither
        // wake the source nor carry its count over.
        Assert.Equal(1, ca.Awakes);
        Assert.Equal(0, a.Awakes);
        Assert.Same(w.Scene, copy.Scene);
    }

    [Fact]
    public void Two_copies_are_distinct_and_a_component_copy_returns_the_matching_component()
    {
        using var w = new TestWorld();
        var root = SceneObject.CreateTemplate("root");
        var child = new SceneObject("child", root.Transform);
        var h = child.AddComponent<Holder>();
        // Passing a component copies the object it sits on and returns the matching component of
        // that copy, so the result is typed as Holder.
        var c1 = EngineObject.Instantiate(h);
        var c2 = EngineObject.Instantiate(h);
        Assert.NotSame(c1, c2);
        // A component's copy is a copy of its own object (with its children), not of the root.
        Assert.Equal("child(Clone)", c1.SceneObject.Name);
        Assert.Null(c1.Transform.Parent);
    }

    [Fact]
    public void A_copy_under_a_parent_keeps_local_pose_and_an_inactive_template_child_stays_inactive()
    {
        using var w = new TestWorld();
        var root = SceneObject.CreateTemplate("root");
        root.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var off = new SceneObject("off", root.Transform);
        off.SetActive(false);
        var h = off.AddComponent<Holder>();
        var parent = new SceneObject("p");
        parent.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        var copy = EngineObject.Instantiate(root, parent.Transform);
        // The local position (1, 2, 3) is kept and the parent's (10, 0, 0) added, giving (11, 2,
        // 3). Keeping the world position would have given (1, 2, 3).
        Assert.Equal(new System.Numerics.Vector3(11, 2, 3), copy.Transform.Position);
        var offCopy = copy.Transform.GetChild(0).SceneObject;
        Assert.False(offCopy.ActiveSelf);
        // The child's own inactive flag is copied, so its Holder has not woken even though the
        // copy's root is live.
        Assert.Equal(0, offCopy.GetComponent<Holder>()!.Awakes);
    }
}
