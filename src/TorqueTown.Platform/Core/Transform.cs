/*
 * Keeps an object's local placement as the stored truth and derives its world placement through
 * the chain of parents. Writing a local value marks the cached world matrix stale here and in the
 * descendants; the next read of the matrix rebuilds it, asking the parent for its own first. World
 * setters convert their value into the parent's space and then go through the local setters.
 * Reparenting works with SceneObject, which edits the child and root lists, carries the subtree
 * into another scene if needed and refreshes the active flags.
 */
using System.Numerics;

namespace TorqueTown.Platform.Core;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent, and
/// the world placement derived from them. The world is right-handed with y up; an object's
/// forward is -z and its right is +x. Children keep their order.
/// </summary>
public class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    /// <summary>
    /// Starts true, so the first read computes the matrix instead of returning the initial
    /// identity.
    /// </summary>
    private bool _worldDirty = true;
    /// <summary>
    /// Scene.Add and SceneObject edit this list directly; an entry here and the child's Parent must
    /// change together.
    /// </summary>
    internal readonly List<Transform> _children = new();

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (x pitch, y yaw, z roll; applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Euler.ToEuler(_localRotation);
        set => LocalRotation = Euler.FromEuler(value);
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Euler.ToEuler(Rotation);
        set => Rotation = Euler.FromEuler(value);
    }

    /// <summary>The local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                // Row vectors apply the left factor first: scale, rotation, translation, then the
                // parent. A child at local (1,0,0) under an unrotated parent at (10,0,0) with
                // scale 2 lands at (12,0,0).
                _world = Parent == null ? local : local * Parent.WorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
            }
            else
            {
                Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        // Walks up the parents on each read, without a cache. Composing quaternions instead of
        // splitting the matrix keeps scale out of the result.
        get => Parent == null ? _localRotation : Quaternion.Normalize(Quaternion.Concatenate(_localRotation, Parent.Rotation));
        set
        {
            if (Parent == null)
            {
                LocalRotation = value;
            }
            else
            {
                // World rotation is local followed by parent, so undoing the parent last leaves
                // the local part: a wanted yaw of 120 under a parent yaw of 90 stores 30.
                LocalRotation = Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
            }
        }
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>
    /// Only rotates, so unlike TransformPoint it ignores position and scale and the vector keeps
    /// its length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>
    /// The new turn is applied before the current rotation, so it happens about the object's own
    /// axes, not the parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Concatenate(Euler.FromEuler(eulerDegrees), _localRotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the top of its scene), as the
    /// last child. With <paramref name="keepWorldPlacement"/> the world position, rotation and scale
    /// stay and the local ones are recomputed; without it the local placement stays.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent)
        {
            return;
        }
        // Walks up from the new parent. Meeting this transform, even as the parent itself, would
        // close a loop and make each later walk up the parents endless.
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot parent {SceneObject.Name} under its own descendant.");
            }
        }
        // World values are read through Parent, so they must be taken before the link changes.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        // Detaching finds the old list through the current Parent, so it has to come before the
        // assignment below.
        SceneObject.DetachFromParentList();
        Parent = parent;
        SceneObject.AttachToParentList(parent);
        if (keepWorldPlacement)
        {
            if (parent == null)
            {
                // Fields are written directly; the single MarkDirty below covers them, and also
                // the case where only the parent changed.
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                Matrix4x4.Invert(parent.WorldMatrix, out var inv);
                _localPosition = Vector3.Transform(worldPos, inv);
                _localRotation = Quaternion.Normalize(Quaternion.Concatenate(worldRot, Quaternion.Inverse(parent.Rotation)));
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        // Comes last because in a running scene it can activate or deactivate the subtree, which
        // should see the finished placement.
        SceneObject.ParentChanged();
    }

    /// <summary>
    /// A zero parent scale cannot be divided out, so the world value is kept: Div(6, 3) is 2,
    /// Div(6, 0) is 6.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public void SetSiblingIndex(int index)
    {
        // A parentless transform uses its scene's root list; outside a scene there is none and the
        // call does nothing.
        var list = Parent?._children ?? SceneObject.SiblingList;
        if (list == null)
        {
            return;
        }
        list.Remove(this);
        // The clamp uses the count after removal: with three siblings, index 9 becomes 2, the last
        // place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public int GetSiblingIndex() => (Parent?._children ?? SceneObject.SiblingList)?.IndexOf(this) ?? 0;

    /// <summary>The descendant reached by a path of names relative to this transform ("Wheel Models/FL"), or null.</summary>
    public Transform? Find(string path) => Find(path.AsSpan(), includeInactive: true);

    /// <summary>
    /// Takes one name per pass and descends into the first match without backtracking, so a later
    /// sibling of the same name is not tried. An empty path returns this transform. With
    /// includeInactive false, inactive children are passed over, as Scene.FindPath needs.
    /// </summary>
    internal Transform? Find(ReadOnlySpan<char> path, bool includeInactive)
    {
        var current = this;
        while (path.Length > 0)
        {
            var slash = path.IndexOf('/');
            var name = slash < 0 ? path : path[..slash];
            path = slash < 0 ? ReadOnlySpan<char>.Empty : path[(slash + 1)..];
            // Empty names are skipped, so "/A//B" finds the same as "A/B".
            if (name.Length == 0)
            {
                continue;
            }
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (name.SequenceEqual(child.SceneObject.Name) && (includeInactive || child.SceneObject.ActiveInHierarchy))
                {
                    next = child;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Counts the transform as a child of itself, since the walk starts here.
    /// </summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var p = this; p != null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    protected internal virtual void MarkDirty()
    {
        // Stops early only at a stale leaf; a stale transform with children still passes the mark
        // down.
        if (_worldDirty && _children.Count == 0)
        {
            return;
        }
        _worldDirty = true;
        foreach (var child in _children)
        {
            child.MarkDirty();
        }
    }

    internal virtual void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        _worldDirty = true;
    }

    /// <summary>
    /// Sets only the link; the caller adds the transform to the matching list and sets the active
    /// flags, as Scene.Add does.
    /// </summary>
    internal void SetParentRaw(Transform? parent)
    {
        Parent = parent;
        _worldDirty = true;
    }
}
