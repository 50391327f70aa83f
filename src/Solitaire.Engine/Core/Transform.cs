using System.Numerics;

namespace Solitaire.Engine;

/// <summary>
/// Where a scene object is: a local position, scale and rotation about the z axis relative to its
/// parent. World values are composed through the parent chain on every read, so they are always
/// current. Rotation is in degrees, counter-clockwise seen from the camera.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Rotation about the z axis, degrees.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    /// <summary>Scale composed through the parents (rotation is ignored for scale, as in 2D).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public float Rotation => Parent is null ? _localRotation : Parent.Rotation + _localRotation;

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>A point in this transform's local space, in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 scaled = LossyScale * local;
        float rotation = Rotation;
        if (rotation != 0f)
        {
            float rad = rotation * (MathF.PI / 180f);
            (float sin, float cos) = MathF.SinCos(rad);
            scaled = new Vector3((scaled.X * cos) - (scaled.Y * sin), (scaled.X * sin) + (scaled.Y * cos), scaled.Z);
        }

        return Position + scaled;
    }

    /// <summary>A world point in this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 d = world - Position;
        float rotation = Rotation;
        if (rotation != 0f)
        {
            float rad = -rotation * (MathF.PI / 180f);
            (float sin, float cos) = MathF.SinCos(rad);
            d = new Vector3((d.X * cos) - (d.Y * sin), (d.X * sin) + (d.Y * cos), d.Z);
        }

        Vector3 s = LossyScale;
        return new Vector3(Div(d.X, s.X), Div(d.Y, s.Y), Div(d.Z, s.Z));
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>
    /// Makes <paramref name="parent"/> (or the scene root, for null) this transform's parent. With
    /// <paramref name="keepWorldPosition"/> the object stays where it is in the world and its local
    /// position, scale and rotation are recomputed; otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent) return;
        for (Transform? p = parent; p is not null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to itself or its own child.");
        }

        Vector3 worldPosition = Position;
        Vector3 worldScale = LossyScale;
        float worldRotation = Rotation;

        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);

        if (keepWorldPosition)
        {
            if (parent is null)
            {
                _localScale = worldScale;
                _localRotation = worldRotation;
                _localPosition = worldPosition;
            }
            else
            {
                Vector3 ps = parent.LossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
                _localRotation = worldRotation - parent.Rotation;
                _localPosition = parent.InverseTransformPoint(worldPosition);
            }
        }
    }

    /// <summary>Rotates by the given Euler angles; only the z part turns a 2D object.</summary>
    public void Rotate(Vector3 eulerDegrees) => _localRotation += eulerDegrees.Z;

    internal void DetachAllChildren() => _children.Clear();
}
