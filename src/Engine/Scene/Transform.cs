using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the object's place in the
/// hierarchy. Every scene object has exactly one, created with it.
/// </summary>
public class Transform : Component
{
    // Children in hierarchy order; the order is the drawing order of the UI.
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    [Stored] private Vector3 _localPosition;
    [Stored] private Quaternion _localRotation = Quaternion.Identity;
    [Stored] private Vector3 _localScale = Vector3.One;

    public Transform? Parent => _parent;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Index of this transform among its parent's children, or among its scene's roots.</summary>
    public int SiblingIndex => _parent is null ? Owner.Scene?.IndexOfRoot(Owner) ?? -1 : _parent._children.IndexOf(this);

    internal List<Transform> Children => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    /// <summary>Local rotation as Euler angles in degrees (x, y, z), applied z, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => QuaternionToEuler(_localRotation);
        set => _localRotation = EulerToQuaternion(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>The matrix that maps this transform's local space into world space.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                        * Matrix4x4.CreateTranslation(_localPosition);
            return _parent is null ? local : local * _parent.LocalToWorld;
        }
    }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set
        {
            if (_parent is null) { _localPosition = value; return; }
            Matrix4x4.Invert(_parent.LocalToWorld, out var inverse);
            _localPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => _localRotation = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
    }

    /// <summary>Back to the identity: no offset, no rotation, unit scale.</summary>
    public void ResetLocal()
    {
        _localPosition = Vector3.Zero;
        _localRotation = Quaternion.Identity;
        _localScale = Vector3.One;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the scene's roots) as its last child.
    /// With <paramref name="keepWorldPosition"/> the local values are recomputed so the object stays where it is.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become a child of its own descendant.");

        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;

        var owner = Owner;
        var scene = owner.Scene;
        if (_parent is not null) _parent._children.Remove(this);
        else scene?.RemoveRoot(owner);

        _parent = parent;
        if (parent is not null) parent._children.Add(this);
        else (scene ?? World.Current.Scenes.Active).AddRoot(owner);

        if (keepWorldPosition)
        {
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
        }
        owner.RefreshActiveInHierarchy();
    }

    /// <summary>World scale as the product of the local scales up the chain (exact without skew).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    /// <summary>Finds a descendant by a path of child names such as "UICanvas/BaseCanvas".</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
                if (child.Owner.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    internal void DetachForDestroy()
    {
        if (_parent is not null) _parent._children.Remove(this);
        _parent = null;
    }

    internal void AttachClonedChild(Transform child)
    {
        child._parent = this;
        _children.Add(child);
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    private static Quaternion EulerToQuaternion(Vector3 degrees)
    {
        const float ToRad = MathF.PI / 180f;
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * ToRad);
        var qy = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), degrees.Y * ToRad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * ToRad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    private static Vector3 QuaternionToEuler(Quaternion q)
    {
        const float ToDeg = 180f / MathF.PI;
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinX) : MathF.Asin(sinX);
        float y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        static float Wrap(float deg) => deg < 0 ? deg + 360f : deg;
        return new Vector3(Wrap(x * ToDeg), Wrap(y * ToDeg), Wrap(z * ToDeg));
    }
}
