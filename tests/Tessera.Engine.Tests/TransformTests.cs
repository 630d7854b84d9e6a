/*
 * Checks how local and world poses combine under parents, and how the hierarchy orders, finds and
 * refuses children. Make builds each object at a wanted world pose, so the Parenting rows can be
 * written in world terms whatever the depth. Every test constructs a HeadlessHost before it
 * creates any object.
 */
using System.Numerics;

namespace Tessera.Engine.Tests;

public class TransformTests
{
    public sealed record Pose(Vector3 Position, Vector3 Euler, Vector3 Scale)
    {
        public override string ToString() => $"pos {Position} euler {Euler} scale {Scale}";
    }

    /// <summary>
    /// Only the row without any rotation has a parent scaled unevenly: an uneven scale above a
    /// turned child would shear it, and no position, rotation and scale could then keep its world
    /// pose.
    /// </summary>
    public static TheoryData<Pose, Pose?, Pose> Parenting => new()
    {
        // parent pose, optional grandparent pose, child world pose
        { new(new(1, 2, 3), new(0, 90, 0), new(2, 2, 2)), null, new(new(4, 0, -1), new(0, 30, 0), new(1, 1, 1)) },
        { new(new(-5, 0, 2), new(30, 45, 10), new(1, 1, 1)), null, new(new(1, 1, 1), new(10, 20, 30), new(0.5f, 2, 1)) },
        { new(new(0, 0, 0), new(0, 0, 0), new(3, 1, 0.5f)), null, new(new(2, 2, 2), new(0, 0, 0), new(1, 2, 4)) },
        { new(new(1, 0, 0), new(0, 180, 0), new(0.5f, 0.5f, 0.5f)), new(new(0, 5, 0), new(0, -90, 0), new(2, 2, 2)), new(new(3, 1, -2), new(45, 0, 0), new(1, 1, 1)) },
    };

    private static Transform Make(string name, Pose pose, Transform? parent = null)
    {
        var t = new GameObject(name).transform;
        // The parent comes first because position and rotation below are world values; attached
        // afterwards with false, they would be taken as local ones.
        t.SetParent(parent, false);
        t.position = pose.Position;
        t.rotation = Mathf.Euler(pose.Euler);
        // With a local scale of one, lossyScale is what the parents contribute, and dividing by it
        // gives the local scale. A wanted 0.5 under a grandparent of 2 becomes 0.25. No parent
        // scale may be zero on any axis.
        t.localScale = Vector3.One;
        var s = t.lossyScale;
        t.localScale = new Vector3(pose.Scale.X / s.X, pose.Scale.Y / s.Y, pose.Scale.Z / s.Z);
        return t;
    }

    [Theory]
    [MemberData(nameof(Parenting))]
    public void ReparentingKeepsTheWorldPoseWhenAskedAndTheLocalPoseOtherwise(Pose parentPose, Pose? grandPose, Pose childPose)
    {
        new HeadlessHost();
        var grand = grandPose is null ? null : Make("grand", grandPose);
        var parent = Make("parent", parentPose, grand);

        var kept = Make("kept", childPose);
        kept.SetParent(parent, true);
        Assert.Same(parent, kept.parent);
        Approx.Equal(childPose.Position, kept.position, 1e-4f, "world position");
        Approx.SameRotation(Mathf.Euler(childPose.Euler), kept.rotation, 1e-4f, "world rotation");
        Approx.Equal(childPose.Scale, kept.lossyScale, 1e-4f, "world scale");
        // The world pose is really the parent chain applied to the local one.
        Approx.Equal(parent.TransformPoint(kept.localPosition), kept.position, 1e-4f, "position through the parent");
        // The expected point is worked out from the child's world pose alone, so it also catches
        // errors that cancel out in the parent chain.
        Approx.Equal(childPose.Position + Mathf.Rotate(Mathf.Euler(childPose.Euler), Vector3.UnitZ) * childPose.Scale.Z,
            kept.TransformPoint(Vector3.UnitZ), 1e-3f, "a local point of the child");

        var moved = Make("moved", childPose);
        var local = (moved.localPosition, moved.localRotation, moved.localScale);
        moved.SetParent(parent, false);
        // Compared exactly: without keeping the world pose, the local values must not be
        // recalculated at all.
        Assert.Equal(local, (moved.localPosition, moved.localRotation, moved.localScale));
        Approx.Equal(parent.TransformPoint(childPose.Position), moved.position, 1e-4f, "world position under the parent");

        kept.SetParent(null, true);
        Approx.Equal(childPose.Position, kept.position, 1e-4f, "back at the root");
        Approx.SameRotation(Mathf.Euler(childPose.Euler), kept.rotation, 1e-4f, "rotation back at the root");
        Assert.Contains(kept.gameObject, World.Roots);
    }

    [Fact]
    public void ChildRotationComposesWithTheParents()
    {
        new HeadlessHost();
        var parent = new GameObject("p").transform;
        parent.rotation = Mathf.Euler(0, 90, 0);
        var child = new GameObject("c", parent).transform;
        child.localRotation = Mathf.Euler(90, 0, 0);
        // The child's own turn comes first, then the parent's: forward goes down, and stays down.
        Approx.Equal(-Vector3.UnitY, child.forward);
        // Its up is +z turned by the parent: +x.
        Approx.Equal(Vector3.UnitX, child.up);
        // A world rotation of none under a parent turned by 90° needs the opposite turn, -90°, as
        // the local one.
        child.rotation = Mathf.Euler(0, 0, 0);
        Approx.SameRotation(Mathf.Euler(0, -90, 0), child.localRotation);
    }

    [Fact]
    public void ParentingRefusesCyclesAndOrdersSiblings()
    {
        new HeadlessHost();
        var a = new GameObject("a").transform;
        var b = new GameObject("b", a).transform;
        var c = new GameObject("c", a).transform;
        // b is already a child of a, so this would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Equal(new[] { 0, 1 }, new[] { b.GetSiblingIndex(), c.GetSiblingIndex() });
        c.SetAsFirstSibling();
        Assert.Same(c, a.GetChild(0));
        Assert.Same(b, a.Find("b"));
        var d = new GameObject("d", b).transform;
        Assert.Same(d, a.Find("b/d"));
        Assert.Same(d, a.FindDeep("d"));
        // Find follows a path from the direct children, so the grandchild needs "b/d"; only
        // FindDeep reaches it by its bare name.
        Assert.Null(a.Find("d"));
    }
}
