using System.Numerics;
using Solitaire.Engine;

namespace Solitaire.Engine.Physics;

/// <summary>An axis-aligned box for picking, centred on its object plus <see cref="Offset"/>.</summary>
public sealed class BoxCollider : Component
{
    /// <summary>Size in the object's local units (scaled by the object's world scale).</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 Offset { get; set; }

    internal int Order { get; set; }

    public (Vector2 Min, Vector2 Max) WorldBounds
    {
        get
        {
            Vector3 p = Transform.Position;
            Vector3 s = Transform.LossyScale;
            var half = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) * 0.5f;
            var c = new Vector2(p.X + (Offset.X * s.X), p.Y + (Offset.Y * s.Y));
            return (c - half, c + half);
        }
    }

    protected internal override void OnCreated() => Scene.Physics.Add(this);

    protected internal override void OnDestroyed() => Scene.Physics.Remove(this);
}
