using System.Numerics;

namespace Solitaire.Engine;

/// <summary>
/// Where a scene object is: a local position, scale and rotation about the z axis relative to its
/// parent. World values are kept from the last read: a change of a local value or of the parent marks
/// this transform and everything below it out of date, and the next read recomputes them from the
/// parent's. Rotation is in degrees, counter-clockwise seen from the camera.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation;

    // world values as of the last read; valid while _worldCurrent holds. Out of date here means out of
    // date for every transform below, so marking stops at a transform already out of date.
    private bool _worldCurrent;
    private Vector3 _worldPosition;
    private Vector3 _worldScale;
    private float _worldRotation;
    private float _worldSin;
    private float _worldCos = 1f;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkMoved();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkMoved();
        }
    }

    /// <summary>Rotation about the z axis, degrees.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            MarkMoved();
        }
    }

    /// <summary>Scale composed through the parents (rotation is ignored for scale, as in 2D).</summary>
    public Vector3 LossyScale
    {
        get
        {
            UpdateWorld();
            return _worldScale;
        }
    }

    public float Rotation
    {
        get
        {
            UpdateWorld();
            return _worldRotation;
        }
    }

    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            return _worldPosition;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>A point in this transform's local space, in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        UpdateWorld();
        Vector3 scaled = _worldScale * local;
        if (_worldRotation != 0f)
        {
            scaled = new Vector3((scaled.X * _worldCos) - (scaled.Y * _worldSin), (scaled.X * _worldSin) + (scaled.Y * _worldCos), scaled.Z);
        }

        return _worldPosition + scaled;
    }

    /// <summary>A world point in this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        UpdateWorld();
        Vector3 d = world - _worldPosition;
        if (_worldRotation != 0f)
        {
            // the inverse turn: sin(-a) = -sin(a), cos(-a) = cos(a)
            d = new Vector3((d.X * _worldCos) + (d.Y * _worldSin), (d.Y * _worldCos) - (d.X * _worldSin), d.Z);
        }

        Vector3 s = _worldScale;
        return new Vector3(Div(d.X, s.X), Div(d.Y, s.Y), Div(d.Z, s.Z));
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    private void UpdateWorld()
    {
        if (_worldCurrent) return;
        Transform? parent = Parent;
        if (parent is null)
        {
            _worldPosition = _localPosition;
            _worldScale = _localScale;
            _worldRotation = _localRotation;
        }
        else
        {
            _worldPosition = parent.TransformPoint(_localPosition); // brings the parent up to date first
            _worldScale = parent._worldScale * _localScale;
            _worldRotation = parent._worldRotation + _localRotation;
        }

        if (_worldRotation != 0f)
        {
            (_worldSin, _worldCos) = MathF.SinCos(_worldRotation * (MathF.PI / 180f));
        }

        _worldCurrent = true;
    }

    /// <summary>Marks this transform's world values, and those of everything below it, out of date.</summary>
    private void MarkMoved()
    {
        if (!_worldCurrent) return;
        _worldCurrent = false;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkMoved();
    }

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

        MarkMoved();
    }

    /// <summary>Rotates by the given Euler angles; only the z part turns a 2D object.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation + eulerDegrees.Z;

    internal void DetachAllChildren() => _children.Clear();
}
