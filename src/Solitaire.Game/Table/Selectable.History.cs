using System.Numerics;
using Solitaire.Engine;

namespace solitaire;

/// <summary>A card node's links as a move left them: what lies on it, what it lies on, and the slot it lies on directly.</summary>
internal readonly record struct NodeLinks(Selectable? Child, Selectable? Parent, bool ParentBottom, Selectable? Slot);

/// <summary>What the move history reads and puts back of a card node.</summary>
public sealed partial class Selectable
{
    internal NodeLinks Links
    {
        get => new(_child, _parent, _isParentBottom, _slot);
        set
        {
            _child = value.Child;
            _parent = value.Parent;
            _isParentBottom = value.ParentBottom;
            _slot = value.Slot;
        }
    }

    /// <summary>
    /// Takes the card back to <paramref name="parent"/> at <paramref name="local"/>, gliding there the
    /// way a move does: over 0.2 s, drawn above the resting cards on its way, at scale 1.
    /// </summary>
    internal void GlideBack(Transform parent, Vector3 local)
    {
        Tweens.Complete(Transform);
        _dragging = false;
        if (Transform.Parent != parent) Transform.SetParent(parent, keepWorldPosition: true);
        if (Transform.LocalScale != Vector3.One) Tweens.Scale(Transform, Vector3.One, 0.2f);
        if (Vector3.DistanceSquared(Transform.LocalPosition, local) < 1e-10f) return;
        Tweens.LocalMove(Transform, local, 0.2f).OnStart(_forwardUp).OnComplete(_backwardUp);
    }

    /// <summary>
    /// Where the card rests under its scene parent: where it is, or, while it is held, where it was
    /// picked up (the pointer may have carried it across the table).
    /// </summary>
    internal Vector3 RestingLocal()
    {
        if (!_dragging) return Transform.LocalPosition;
        Vector3 now = Transform.Position;
        Transform.Position = _position;
        Vector3 rest = Transform.LocalPosition;
        Transform.Position = now;
        return rest;
    }

    /// <summary>Shows the face or the back as the node's state now says, without any animation.</summary>
    internal void ShowSide(bool faceUp, bool inDeckPile)
    {
        FaceUp = faceUp;
        InDeckPile = inDeckPile;
        UpdateFace();
    }
}
