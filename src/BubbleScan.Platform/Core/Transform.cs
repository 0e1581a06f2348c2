/*
 * Converts between placement under a parent and placement in the world. The local values are the
 * source: setters change them and call Invalidate, which marks this transform and its descendants
 * stale, and the world getters call Refresh, which rebuilds matrix and rotation through the parent
 * chain on demand. World setters first turn their value into the parent's space. SetParent also
 * relinks the child lists and then notifies the entity, while the internal attach and detach
 * methods change links without that notice.
 */
using System.Numerics;

namespace BubbleScan.Platform.Core;

/// <summary>
/// Placement of an entity: local position, rotation and scale under its parent, ordered children.
/// Forward is local +Z, up is +Y; Euler angles are degrees applied about z, then x, then y.
/// The world matrix is cached and recomputed only after this transform or an ancestor changed.
/// </summary>
public sealed class Transform
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    // Most entities are leaves; their child list is made on first use.
    static readonly List<Transform> noChildren = new();
    List<Transform>? children;

    Matrix4x4 world = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    bool worldDirty = true;

    internal Transform(Entity entity) => Entity = entity;

    public Entity Entity { get; }

    /// <summary>Changes whenever the world placement may have changed; colliders compare it to skip work.</summary>
    public int Stamp { get; private set; }

    public Transform? Parent => parent;
    public int ChildCount => children?.Count ?? 0;
    public Transform GetChild(int index) => (children ?? noChildren)[index];
    public IReadOnlyList<Transform> Children => children ?? noChildren;

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Invalidate(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Invalidate(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Invalidate(); } }

    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    public Matrix4x4 LocalToWorld { get { Refresh(); return world; } }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inverse);
            return inverse;
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return world.Translation; }
        set
        {
            localPosition = parent == null ? value : Vector3.Transform(value, parent.WorldToLocal);
            Invalidate();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            localRotation = Quaternion.Normalize(parent == null ? value : Quaternion.Inverse(parent.Rotation) * value);
            Invalidate();
        }
    }

    public Vector3 EulerAnglesWorld
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>The scale as seen in the world, ignoring any skew that rotated parents introduce.</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>
    /// Multiplying on the right turns about the transform's own axes; the swapped order would turn
    /// about the parent's.
    /// </summary>
    public void Rotate(float x, float y, float z) =>
        LocalRotation = localRotation * EulerAngles.ToQuaternion(new Vector3(x, y, z));

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Turns so that forward points at the target, keeping up as close to worldUp as it can.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var forward = target - Position;
        // A target within about 1e-6 units gives no usable direction, and normalizing a zero
        // vector would spread NaN into the rotation.
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(forward, worldUp ?? Vector3.UnitY);
    }

    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        // Up parallel to forward gives a zero cross product, so another axis stands in. For
        // forward (0,1,0), Y is 1, so UnitX is chosen, right becomes (0,0,1) and the true up
        // (1,0,0).
        if (right.LengthSquared() < 1e-12f)
            right = Vector3.Cross(MathF.Abs(forward.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, forward);
        right = Vector3.Normalize(right);
        var trueUp = Vector3.Cross(forward, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>Moves under a new parent; with keepWorld the world placement stays as it was.</summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        // The walk starts at the new parent itself, so parenting to oneself is refused too; a
        // cycle would make Refresh and LossyScale recurse without end.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");

        // Read before the links change, because these getters go through the old parent.
        Vector3 position = Position, scale = LossyScale;
        Quaternion rotation = Rotation;

        parent?.children?.Remove(this);
        parent = newParent;
        if (newParent != null) (newParent.children ??= new()).Add(this);

        if (keepWorld)
        {
            localPosition = newParent == null ? position : Vector3.Transform(position, newParent.WorldToLocal);
            localRotation = newParent == null ? rotation : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rotation);
            var parentScale = newParent?.LossyScale ?? Vector3.One;
            // LossyScale is a per-axis product, so division undoes it: world scale 2 under a
            // parent scale of 4 gives local 0.5.
            localScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        }
        // The fields were written directly, so this one call covers them, and it comes before the
        // notice so that code reached from there reads the new placement.
        Invalidate();
        Entity.OnParentChanged();
    }

    /// <summary>
    /// A parent scale of zero cannot be divided out; the value is then kept as it is, so 2 over 0
    /// gives 2.
    /// </summary>
    static float Divide(float a, float b) => MathF.Abs(b) < 1e-20f ? a : a / b;

    public Transform? Find(string name)
    {
        if (children == null) return null;
        foreach (var child in children)
            if (child.Entity.Name == name) return child;
        return null;
    }

    public int GetSiblingIndex() => parent?.children?.IndexOf(this) ?? -1;

    internal void DetachFromParent()
    {
        parent?.children?.Remove(this);
        parent = null;
        Invalidate();
    }

    /// <summary>
    /// The child must have no parent yet, as it is not taken out of a former parent's list, and no
    /// cycle check is made.
    /// </summary>
    internal void AttachChildRaw(Transform child)
    {
        child.parent = this;
        (children ??= new()).Add(child);
        child.Invalidate();
    }

    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        Invalidate();
    }

    // A dirty transform's descendants are dirty too (a clean one needs a clean parent), so the walk stops there.
    void Invalidate()
    {
        // Counts even when already stale; the return below means the children are not counted
        // again until this matrix has been rebuilt.
        Stamp++;
        if (worldDirty) return;
        worldDirty = true;
        if (children == null) return;
        foreach (var child in children) child.Invalidate();
    }

    void Refresh()
    {
        if (!worldDirty) return;
        // Row vectors meet the left factor first: point (1,0,0) with scale 2, a 90 degree turn
        // about y and position (0,0,5) goes to (2,0,0), then (0,0,-2), then (0,0,3).
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            world = local;
            worldRotation = localRotation;
        }
        else
        {
            world = local * parent.LocalToWorld;
            // Quaternions compose the other way round, right factor first. The rotation is kept
            // apart from the matrix because scale there would distort a rotation taken from it.
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        worldDirty = false;
    }
}
