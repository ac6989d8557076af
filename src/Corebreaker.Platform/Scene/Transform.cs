/*
 * Keeps the scene hierarchy and the pose of each object in it. Only the local position, rotation
 * and scale are stored; world values are worked out on each read by walking up the parents, and
 * the world setters convert back to local values first. Writes to the pose end in Changed, which
 * bumps Version through the whole subtree, so a reader can compare numbers instead of poses.
 * SetParent keeps both sides of a link in step and refuses cycles, on which the upward walks would
 * never end.
 */
using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. The world is left-handed
/// (x right, y up, z forward); Euler angles are degrees applied z, then x, then y.
/// </summary>
public sealed class Transform
{
    internal readonly ChildList children = new();
    internal int slot = -1;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent => parent;
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    /// <summary>Bumped on every change of this transform or of an ancestor; renderers and physics read it.</summary>
    public int Version { get; private set; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Changed(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Changed(); } }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 Position
    {
        // The local position goes through the parent's full matrix: under an unrotated parent at
        // (10, 0, 0) with scale 2, local (1, 0, 0) reads as (12, 0, 0), and setting (12, 0, 0)
        // stores (1, 0, 0) again.
        get => parent is null ? localPosition : parent.TransformPoint(localPosition);
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // A quaternion product applies its right factor first: the object's own rotation, then the
        // parent's. The setter cancels the parent's by putting its inverse on the left.
        get => parent is null ? localRotation : parent.Rotation * localRotation;
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Scale in world space, ignoring any skew from rotated parents.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix in System.Numerics row-vector form (v * M).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            // With row vectors the leftmost matrix acts first: scale, rotate, move, then the
            // parent's matrix. In another order the object's own scale or rotation would also act
            // on its offset.
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return parent is null ? m : m * parent.LocalToWorldMatrix;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    /// <summary>
    /// Uses the rotation only, so position and scale have no effect.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Moves the object in world space.</summary>
    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Rotates by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathUtil.FromEuler(eulerDegrees);

    /// <summary>Turns the object so that +z points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var d = target - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(d, up);
    }

    /// <summary>Reparents; with <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local one.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Checked before anything changes, so the exception leaves the hierarchy as it was.
        // Starting at newParent itself also catches parenting a transform to itself.
        for (var t = newParent; t is not null; t = t.parent)
            if (t == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        // Read while the old parent is still linked, because these getters go through it.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            if (parent is null)
            {
                // The fields are written directly, so the Changed call below bumps Version once
                // rather than once per value.
                localPosition = worldPos; localRotation = worldRot; localScale = worldScale;
            }
            else
            {
                localPosition = parent.InverseTransformPoint(worldPos);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                // World scale 2 under a parent scale of 4 stores 0.5; on an axis where the
                // parent's scale is almost zero the world value is kept undivided.
                localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            }
        }
        Changed();
        GameObject.engine.RefreshActive(this);
    }

    public void DetachChildren()
    {
        // Loops over a copy, because SetParent removes each child from the live list.
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    /// <summary>The direct child with the given name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in children) if (c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>
    /// Also true for the transform itself, since the walk starts there.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Only unlinks: unlike SetParent it neither bumps Version nor refreshes the active state.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void Changed()
    {
        Version++;
        for (var i = 0; i < children.Count; i++) children[i].Changed();
    }
}
