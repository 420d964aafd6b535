/*
 * Covers the scene tree: finding objects by name or path, parenting, gathering components and
 * cloning. Child builds the small hierarchies and attaches without keeping the world position, so
 * a new object keeps its local values. The tests act on the tree directly and step no frame, since
 * lookups, activation and cloning take effect at once. Holder has public, marked private and plain
 * private fields, from which the cloning test tells what is copied and which references are
 * redirected.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class SceneGraphTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static SceneObject Child(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    [Fact]
    public void LookupByNameAndByPathFindsActiveObjectsOnly()
    {
        var canvas = new SceneObject("Canvas");
        var ui = Child("UICanvas", canvas);
        var baseCanvas = Child("BaseCanvas", ui);

        Assert.Same(baseCanvas, SceneObject.Find("Canvas/UICanvas/BaseCanvas"));
        Assert.Same(baseCanvas, SceneObject.Find("BaseCanvas"));
        // A path must name each level. BaseCanvas is a grandchild of Canvas, so leaving out
        // UICanvas finds nothing, although the bare name is found at any depth here.
        Assert.Null(SceneObject.Find("Canvas/BaseCanvas"));
        Assert.Equal(1, canvas.Transform.ChildCount);
        Assert.Same(ui.Transform, canvas.Transform.GetChild(0));
        // The path given to a transform starts at its children and leaves out its own name.
        Assert.Same(baseCanvas.Transform, canvas.Transform.Find("UICanvas/BaseCanvas"));

        ui.SetActive(false);
        // Switching off ui leaves the child's own flag alone; the parent's state is what hides it
        // from both lookups.
        Assert.True(baseCanvas.ActiveSelf);
        Assert.False(baseCanvas.ActiveInHierarchy);
        Assert.Null(SceneObject.Find("Canvas/UICanvas/BaseCanvas"));
        Assert.Null(SceneObject.Find("BaseCanvas"));
    }

    [Fact]
    public void ParentingKeepsOrDropsTheWorldPosition()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var keep = new SceneObject("keep");
        keep.Transform.LocalPosition = new Vector3(4, 0, 0);
        // To stay at x = 4 under a parent at 10 with scale 2, the local x becomes (4 - 10) / 2 =
        // -3 and the local scale 1 / 2 = 0.5.
        keep.Transform.SetParent(parent.Transform, keepWorldPosition: true);
        AssertNear(new Vector3(4, 0, 0), keep.Transform.Position);
        AssertNear(new Vector3(-3, 0, 0), keep.Transform.LocalPosition);
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), keep.Transform.LocalScale);

        var drop = new SceneObject("drop");
        drop.Transform.LocalPosition = new Vector3(4, 0, 0);
        // Here local x stays 4, which the parent places at 10 + 4 * 2 = 18.
        drop.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        AssertNear(new Vector3(4, 0, 0), drop.Transform.LocalPosition);
        AssertNear(new Vector3(18, 0, 0), drop.Transform.Position);

        drop.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        AssertNear(new Vector3(0, 0, 90), drop.Transform.LocalEulerAngles);
        // With the local offset cleared, the object lands on the parent's own position, x = 10.
        // Its sibling index is 1 because "keep" was attached first.
        drop.Transform.ResetLocal();
        AssertNear(new Vector3(10, 0, 0), drop.Transform.Position);
        Assert.Equal(1, drop.Transform.SiblingIndex);
    }

    [Fact]
    public void ATransformCannotBeParentedUnderItsOwnDescendant()
    {
        var a = new SceneObject("a");
        var b = Child("b", a);
        // b is already below a, so this move would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void ComponentsAreFoundByTypeOnAnObjectAndGatheredFromActiveDescendants()
    {
        var root = new SceneObject("root");
        var active = Child("active", root);
        var inactive = Child("inactive", root);
        inactive.SetActive(false);
        var r1 = root.AddComponent<Recorder>();
        var r2 = active.AddComponent<Recorder>();
        var r3 = inactive.AddComponent<Recorder>();

        Assert.Same(r1, root.GetComponent<Recorder>());
        Assert.Same(r1, root.GetComponent(typeof(Recorder)));
        // The transform exists before r1 is added, so a search by the base type meets it first.
        Assert.IsType<Transform>(root.GetComponent<Component>());
        // The root's own component is part of the result and precedes those of its children; r3 is
        // left out because its object is inactive.
        Assert.Equal(new[] { r1, r2 }, root.GetComponentsInChildren<Recorder>());
        Assert.Equal(new[] { r1, r2, r3 }, root.GetComponentsInChildren<Recorder>(includeInactive: true));
        // The object already has its transform, and a second one is refused.
        Assert.Throws<ArgumentException>(() => root.AddComponent(typeof(Transform)));
    }

    public class Holder : Component
    {
        public SceneObject? Target;
        public Holder? Peer;
        public SceneObject? Outside;
        public List<Component> Many = new();
        /// <summary>
        /// Of the two private fields, cloning carries over the one marked Stored; the other starts
        /// again from its default, 0.
        /// </summary>
        [Stored] private int _secret;
        private int _notStored;

        public int Secret { get => _secret; set => _secret = value; }
        public int NotStored { get => _notStored; set => _notStored = value; }
    }

    [Fact]
    public void CloningCopiesTheTreeAndPointsInternalReferencesIntoTheCopy()
    {
        var outside = new SceneObject("outside");
        var template = new SceneObject("template");
        var inner = Child("inner", template);
        var innerHolder = inner.AddComponent<Holder>();
        var holder = template.AddComponent<Holder>();
        holder.Target = inner;
        holder.Peer = innerHolder;
        holder.Outside = outside;
        holder.Many.Add(innerHolder);
        holder.Secret = 7;
        holder.NotStored = 9;
        // Switched off before cloning, so the test can check that the copy takes over the inactive
        // flag.
        inner.SetActive(false);

        var parent = new SceneObject("parent");
        var copy = SceneObject.Instantiate(template, parent.Transform);
        var copyHolder = copy.GetComponent<Holder>()!;
        var copyInner = copy.Transform.GetChild(0).Owner;

        Assert.NotSame(template, copy);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // inner belongs to the template, so the reference is redirected to its counterpart in the
        // copy. The outside object is not part of the cloned tree and stays shared.
        Assert.Same(copyInner, copyHolder.Target);
        Assert.Same(copyInner.GetComponent<Holder>(), copyHolder.Peer);
        Assert.Same(copyInner.GetComponent<Holder>(), copyHolder.Many[0]);
        // The copy gets a list of its own, so adding to one list leaves the other unchanged.
        Assert.NotSame(holder.Many, copyHolder.Many);
        Assert.Same(outside, copyHolder.Outside);
        Assert.Equal(7, copyHolder.Secret);
        Assert.Equal(0, copyHolder.NotStored);
        Assert.False(copyInner.ActiveSelf);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Allows a distance of 0.001, because positions, scales and angles go through float
        // arithmetic.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
