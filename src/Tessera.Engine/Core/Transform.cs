/*
 * Keeps the scene tree and each object's pose within it. Only the local position, rotation and
 * scale are stored; world values are worked out on each read by walking up the parents, and world
 * setters convert back through the current parent before storing. Nothing is cached, so moving a
 * parent moves its whole subtree without any update pass, but deep chains cost more per read. A
 * transform with a parent is listed in that parent's children, one without is registered with
 * World as a root, and re-parenting keeps both sides in step.
 */
using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the parent/child tree.
/// World-space values are computed on demand from the chain of parents.
/// </summary>
public class Transform : Component
{
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    private Transform? parentTransform;
    /// <summary>
    /// Mirrors the children's parentTransform links, and its order is the sibling order. Change
    /// both sides together, as SetParent does.
    /// </summary>
    internal readonly List<Transform> children = new();

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public Transform root => parentTransform is null ? this : parentTransform.root;

    public Vector3 localPosition { get => localPos; set => localPos = value; }
    public Quaternion localRotation { get => localRot; set => localRot = Quaternion.Normalize(value); }
    public Vector3 localScale { get => localScl; set => localScl = value; }

    public Vector3 localEulerAngles
    {
        get => Mathf.ToEuler(localRot);
        set => localRot = Mathf.Euler(value);
    }

    /// <summary>Local-to-world matrix (row-vector convention: world = local * M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // With row vectors the leftmost factor acts first: scale, then rotate, then translate.
            // With scale 2, no rotation and position (5,0,0), local point (1,0,0) becomes (7,0,0)
            // in the parent's space.
            var m = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) *
                    Matrix4x4.CreateTranslation(localPos);
            return parentTransform is null ? m : m * parentTransform.localToWorldMatrix;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 position
    {
        get => parentTransform is null ? localPos : parentTransform.TransformPoint(localPos);
        set => localPos = parentTransform is null ? value : parentTransform.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parentTransform is null ? localRot : Quaternion.Concatenate(localRot, parentTransform.rotation);
        // Concatenate applies its first argument first, so the getter turns by the local rotation
        // and then the parent's. The setter undoes that by appending the parent's inverse.
        set => localRot = parentTransform is null
            ? Quaternion.Normalize(value)
            : Quaternion.Normalize(Quaternion.Concatenate(value, Quaternion.Inverse(parentTransform.rotation)));
    }

    public Vector3 eulerAngles
    {
        get => Mathf.ToEuler(rotation);
        set => rotation = Mathf.Euler(value);
    }

    /// <summary>The scale in the world, ignoring skew from rotated parents.</summary>
    public Vector3 lossyScale => parentTransform is null ? localScl : localScl * parentTransform.lossyScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Uses rotation only, so position and scale have no effect and the vector keeps its length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>
    /// Adds in the parent's space: the delta is not turned by this object's own rotation.
    /// </summary>
    public void Translate(Vector3 delta) => localPos += delta;

    /// <summary>Turns by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(float x, float y, float z) =>
        localRot = Quaternion.Normalize(Quaternion.Concatenate(Mathf.Euler(x, y, z), localRot));

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    /// <summary>Moves this transform under a new parent (null: to the root), optionally keeping its world pose.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == parentTransform) return;
        // The walk starts at newParent itself, so parenting to oneself is refused too. It runs
        // before any change, so a throw leaves the tree intact.
        for (var p = newParent; p is not null; p = p.parentTransform)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");

        // World values depend on the parent chain, so they must be read before the links change.
        Vector3 wp = position;
        Quaternion wr = rotation;
        Vector3 ws = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;

        if (parentTransform is null) World.RemoveRoot(gameObject);
        else parentTransform.children.Remove(this);
        parentTransform = newParent;
        if (newParent is null) World.AddRoot(gameObject);
        else newParent.children.Add(this);

        // The setters now convert through the new parent. Without this step the local values stay
        // as they were and the object moves with its new parent's space.
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            // Divides out the new parent's scale per axis: world 6 under a parent scale of 2 gives
            // local 3. An axis where the parent's scale is 0 takes the world value instead of
            // dividing by zero.
            localScl = new Vector3(ps.X == 0 ? ws.X : ws.X / ps.X, ps.Y == 0 ? ws.Y : ws.Y / ps.Y, ps.Z == 0 ? ws.Z : ws.Z / ps.Z);
        }
        // Runs once the links and pose are final, so overrides see the new parent.
        OnParentChanged();
        gameObject.HierarchyActivityChanged(wasActive);
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Hook for subclasses that depend on the parent (the UI rectangle).</summary>
    protected virtual void OnParentChanged() { }

    public int GetSiblingIndex()
    {
        if (parentTransform is null) return World.RootIndex(gameObject);
        return parentTransform.children.IndexOf(this);
    }

    public void SetSiblingIndex(int index)
    {
        var list = parentTransform?.children;
        if (list is null)
        {
            World.SetRootIndex(gameObject, index);
            return;
        }
        list.Remove(this);
        // The clamp uses the count after removal, so the upper bound means last place: with three
        // siblings, index 5 becomes 2. SetAsLastSibling relies on this with int.MaxValue.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first child with a matching name and never backtracks to a later namesake
            // if the rest of the path fails.
            foreach (var c in current!.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The first descendant (depth first, in child order) with the given name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in children)
        {
            if (c.gameObject.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d is not null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var p = this; p is not null; p = p.parentTransform)
            if (p == other) return true;
        return false;
    }

    /// <summary>Copies the local pose (and, for subclasses, their layout settings) from another transform.</summary>
    protected internal virtual void CopyFrom(Transform other)
    {
        localPos = other.localPos;
        localRot = other.localRot;
        localScl = other.localScl;
    }

    internal void DetachForDestroy()
    {
        if (parentTransform is null) World.RemoveRoot(gameObject);
        else parentTransform.children.Remove(this);
        parentTransform = null;
    }

    /// <summary>
    /// Links without unlinking first, so the transform must not yet be in a child list or the
    /// roots. The local pose is kept, and neither OnParentChanged nor the activity notice runs.
    /// </summary>
    internal void AttachCloneUnder(Transform? newParent)
    {
        parentTransform = newParent;
        if (newParent is null) World.AddRoot(gameObject);
        else newParent.children.Add(this);
    }
}
