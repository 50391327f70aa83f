using System.Numerics;
using Solitaire.Engine;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Tweening;
using Utils;

namespace solitaire;

/// <summary>
/// A card node: a card on the table, or an empty pile slot (a foundation slot tagged "Top", or a
/// column slot). It knows the card's identity and where it lies, shows its face or back, and runs
/// every animation of a single card: lift, return, glide, refusal shake, hint flash and the finale.
/// </summary>
public sealed partial class Selectable : Component
{
    public const string CardTag = "Card";
    public const string TopTag = "Top";
    public const int RestingOrder = 100;
    public const int MovingOrder = 101;
    public const float _yOffset = -0.5f;

    /// <summary>The hint's yellow.</summary>
    public static readonly Color4 HighlightColor = new(1f, 235f / 255f, 4f / 255f, 1f);

    public Sprite? CardFace;
    public Sprite? CardBack;
    public bool Top;
    public string Suit = "";
    public int Value;
    public int Row;
    public bool FaceUp;
    public bool InDeckPile;

    /// <summary>
    /// Where a card laid on this one rests, below it: <see cref="_yOffset"/>, or less while the
    /// column is squeezed to fit above the bottom bar (<see cref="ColumnFan"/> keeps it current).
    /// </summary>
    public float LaidOffsetY = _yOffset;

    private SpriteRenderer? _spriteRenderer;
    private Vector3 _position;
    private bool _dragging;
    private Selectable? _child;
    private Selectable? _parent;
    private bool _isParentBottom;
    private Selectable? _slot;

    private readonly Action _forwardUp;
    private readonly Action _backwardUp;
    private readonly Action _resetThenBackward;
    private readonly Action<string> _onColorChanged;

    public Selectable()
    {
        _forwardUp = ForwardUp;
        _backwardUp = BackwardUp;
        _resetThenBackward = ResetThenBackward;
        _onColorChanged = OnColorChanged;
    }

    public Selectable? Child => _child;
    public Selectable? LinkedParent => _parent;
    public bool Dragging => _dragging;
    public SpriteRenderer? Renderer => _spriteRenderer;

    private Tweener Tweens => Scene.Tweens;

    protected override void OnCreated()
    {
        _spriteRenderer = GetComponent<SpriteRenderer>();
        if (SceneObject.CompareTag(TopTag))
        {
            OnColorChanged("");
            EventManager bus = EventManager.Instance!;
            bus.OnColorChanged -= _onColorChanged;
            bus.OnColorChanged += _onColorChanged;
        }
    }

    protected override void OnFirstFrame()
    {
        if (!SceneObject.CompareTag(CardTag)) return;
        ParseName();
        InitSprite();
    }

    /// <summary>Reads suit and value from the object's name: H10 is hearts 10, CA the ace of clubs.</summary>
    public void ParseName()
    {
        string name = SceneObject.Name;
        Suit = name.Length > 0 ? name[..1] : "";
        Value = Util.GetCardValue(name.Length > 0 ? name[1..] : null);
    }

    public void InitSprite()
    {
        Solitaire? table = Scene.FindFirst<Solitaire>();
        if (table is not null) CardFace = table.GetCardFace(Suit, Value);
        UpdateFace();
    }

    public void UpdateFace()
    {
        if (_spriteRenderer is not null) _spriteRenderer.Sprite = FaceUp || InDeckPile ? CardFace : CardBack;
    }

    /// <param name="addHistory">True for a card turned up in play, false for the deal; changes nothing here.</param>
    public void OpenCard(bool addHistory)
    {
        _ = addHistory;
        FaceUp = true;
        UpdateFace();
    }

    public void CloseCard()
    {
        FaceUp = false;
        UpdateFace();
    }

    /// <summary>Shows the node as the waste card: face up, marked, with a little pop.</summary>
    public void UpdateState(bool faceUp, bool inDeckPile)
    {
        FaceUp = faceUp;
        InDeckPile = inDeckPile;
        UpdateFace();
        Tweens.PunchScale(Transform, new Vector3(0.3f, 0.3f, 0.3f), 0.2f, 10, 1f);
        MobileManager.VibrateSelect();
    }

    /// <summary>The scene parent, logged by its card node.</summary>
    public Transform? GetParent()
    {
        Transform? parent = Transform.Parent;
        Selectable? node = parent?.SceneObject.GetComponent<Selectable>();
        if (node is not null) Scene.Log.Line("parent " + node);
        return parent;
    }

    /// <summary>Glides the card onto <paramref name="target"/> and makes it the card's scene parent.</summary>
    public void Move(Selectable target)
    {
        Vector3 destination = target.SceneObject.CompareTag(CardTag) && !target.Top
            ? new Vector3(0f, target.LaidOffsetY, target.Transform.LocalPosition.Z - 0.001f)
            : new Vector3(0f, 0f, Value * -0.001f);
        Tweens.Complete(Transform);
        Tweens.Scale(Transform, Vector3.One, 0.2f);
        Transform.SetParent(target.Transform, keepWorldPosition: true);
        Tweens.LocalMove(Transform, destination, 0.2f).OnStart(_forwardUp).OnComplete(_backwardUp);
        _dragging = false;
    }

    /// <summary>Links <paramref name="child"/> as the card laid on this node and parents it in the scene.</summary>
    public void SetChild(Selectable child)
    {
        _child = child;
        child.SetParent(this);
        Transform newParent = SceneObject.CompareTag(TopTag) ? Transform
            : Top && Transform.Parent is not null ? Transform.Parent
            : Transform;
        child.Transform.SetParent(newParent, keepWorldPosition: true);
    }

    private void SetParent(Selectable parent)
    {
        _parent?.RemoveChild();

        // A slot the card lay on directly is free again once the card leaves it, so an emptied
        // column takes a dragged king once more.
        if (_slot is not null && _slot._child == this) _slot._child = null;
        _slot = null;

        if (parent.SceneObject.CompareTag(CardTag))
        {
            _parent = parent;
            _isParentBottom = false;
        }
        else
        {
            _parent = null;
            _isParentBottom = true;
            _slot = parent;
        }
    }

    public void RemoveChild() => _child = null;

    /// <summary>The card now lies on a foundation: it loses its links.</summary>
    public void SetTopMode()
    {
        Top = true;
        _parent?.RemoveChild();
        _child = null;
        _parent = null;
    }

    public void UpdateRow(int row)
    {
        for (Selectable? node = this; node is not null; node = node._child) node.Row = row;
    }

    /// <summary>Puts this card and the run on it back in their resting places relative to their parents.</summary>
    public void ResetLocalPosition()
    {
        for (Selectable? node = this; node is not null && !node.InDeckPile && !node.Top; node = node._child)
        {
            Tweens.Complete(node.Transform);
            Vector3 local = node.Transform.LocalPosition;
            float y = node._isParentBottom ? 0f : node._parent is not null ? node._parent.LaidOffsetY : local.Y;
            float z = Math.Clamp(local.Z, -1f, -0.001f);
            node.Transform.LocalPosition = new Vector3(0f, y, z);
        }
    }

    public void ForwardUp() => SetOrder(MovingOrder);

    public void BackwardUp() => SetOrder(RestingOrder);

    private void SetOrder(int order)
    {
        for (Selectable? node = _child; node is not null; node = node._child)
        {
            if (node._spriteRenderer is not null) node._spriteRenderer.SortingOrder = order;
        }

        if (_spriteRenderer is not null) _spriteRenderer.SortingOrder = order;
    }

    /// <summary>Picks the card up; a face-down card is not picked up (null).</summary>
    public Selectable? Select()
    {
        if (!FaceUp) return null;
        _dragging = true;
        ResetLocalPosition();
        _position = Transform.Position;
        Tweens.Scale(Transform, new Vector3(1.2f, 1.2f, 1.2f), 0.2f);
        ForwardUp();
        return this;
    }

    /// <summary>Lets go of a held card: it returns to where it was picked up.</summary>
    public void DeSelect()
    {
        if (!_dragging) return;
        _dragging = false;
        Tweens.Complete(Transform);
        Tweens.Scale(Transform, Vector3.One, 0.2f);
        float z = Math.Clamp(_position.Z, -0.1f, -0.001f);
        if (_parent is not null)
        {
            Tweens.LocalMove(Transform, new Vector3(0f, _parent.LaidOffsetY, z), 0.1f).OnStart(_forwardUp).OnComplete(_backwardUp);
        }
        else
        {
            Tweens.Move(Transform, _position, 0.2f).OnStart(_forwardUp).OnComplete(_resetThenBackward);
        }
    }

    private void ResetThenBackward()
    {
        ResetLocalPosition();
        BackwardUp();
    }

    /// <summary>True when the card is more than 0.5 from where it was picked up.</summary>
    public bool IsDragged() => Vector3.Distance(_position, Transform.Position) > 0.5f;

    /// <summary>A face-up card with nothing on it that is not held.</summary>
    public bool CanBeTarget() => FaceUp && _child is null && !_dragging;

    /// <summary>A refused move: a short shake when the card was not dragged away, and the failure haptic.</summary>
    public void CannotMove()
    {
        if (!IsDragged())
        {
            _dragging = false;
            Tweens.Complete(Transform);
            Tweens.Scale(Transform, Vector3.One, 0.2f);
            Tweens.PunchPosition(Transform, new Vector3(-0.1f, 0f, 0f), 0.1f, 10, 1f)
                .SetEase(Ease.InOutBounce)
                .OnComplete(_resetThenBackward);
        }

        MobileManager.VibrateFailure();
    }

    /// <summary>The card was placed: it settles at scale 1 in its resting place.</summary>
    public void Stacked()
    {
        _dragging = false;
        Tweens.Scale(Transform, Vector3.One, 0.2f);
        ResetLocalPosition();
    }

    /// <summary>The hint flash: yellow for a second, then back to white.</summary>
    public void Highlight()
    {
        if (_spriteRenderer is null) return;
        Flash(Tweens, _spriteRenderer).SetId(CardTag + SceneObject.Name);
    }

    /// <summary>To yellow over 0.2 s, a second's pause, back to white over 0.2 s: 1.4 s in all.</summary>
    public static Sequence Flash(Tweener tweens, SpriteRenderer renderer)
    {
        Sequence flash = tweens.Sequence();
        flash.Append(tweens.Color(renderer, HighlightColor, 0.2f));
        flash.AppendInterval(1f);
        flash.Append(tweens.Color(renderer, Color4.White, 0.2f));
        return flash;
    }

    /// <summary>Stops every animation of the node without completing it.</summary>
    public void Remove()
    {
        Tweens.Kill(CardTag + SceneObject.Name);
        Tweens.Kill(Transform);
        if (_spriteRenderer is not null) Tweens.Kill(_spriteRenderer);
    }

    /// <summary>The finale: the cards gather in the centre one after another, then spread in rows.</summary>
    public void FinishMove(int id)
    {
        int n = id + 1;
        Tweens.Move(Transform, Vector3.Zero, 1f).SetEase(Ease.InQuint).SetDelay(n / 15f);
        var spread = new Vector3(((n % 13) * 0.25f) - 1.5f, ((n / 13) * 1.2f) - 2f, 0f);
        Tweens.Move(Transform, spread, 0.3f).SetDelay((((n / 13) + n) / 20f) + 3f);
    }

    /// <summary>The slot tint: the background colour, 0.1 lighter in each channel.</summary>
    public void OnColorChanged(string color)
    {
        _ = color;
        if (_spriteRenderer is null) return;
        Color4 c = Util.GetColor(Scene.Prefs);
        _spriteRenderer.Color = new Color4(c.R + 0.1f, c.G + 0.1f, c.B + 0.1f, c.A + 1f);
    }

    public bool IsParentBottom() => _isParentBottom;

    public override string ToString() => SceneObject.Name;
}
