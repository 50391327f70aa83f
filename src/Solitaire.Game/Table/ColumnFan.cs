using System.Numerics;
using Solitaire.Engine;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Ui;

namespace solitaire;

/// <summary>
/// Keeps every column's last card above the HUD's bottom bar, and above the auto-complete button
/// while it shows over the column. A column that fits keeps the designed spacing: dealt cards
/// <c>OffsetY</c> apart, a laid card 0.5 below the card it lies on. A longer column squeezes all its
/// gaps by one factor, only as much as it needs, and widens again as it shrinks.
/// <para>Each frame the resting cards ease towards their places; a card that is held or animating
/// is left to its own animation. Every card carries the squeezed offset of a card laid on it
/// (<see cref="Selectable.LaidOffsetY"/>), so a glide, a return and a reset land where the fan
/// wants the card. After a win the fan stops and the finale moves the cards.</para>
/// </summary>
public sealed class ColumnFan : Component
{
    /// <summary>World units kept between a column's last card and what lies below it.</summary>
    public const float Clearance = 0.08f;

    /// <summary>Seconds a column's squeeze takes to follow a change, about: it starts and ends gently.</summary>
    public const float SqueezeTime = 0.2f;

    /// <summary>How fast a card eases to its place in the fan: the share left after t seconds is e^(−t × this).</summary>
    public const float Sharpness = 24f;

    private const float Settled = 0.0005f;

    public Solitaire? Table;
    /// <summary>The HUD's bottom bar: the columns end above its top edge.</summary>
    public UiRect? BottomBar;

    /// <summary>The auto-complete button: while it shows, the columns under it end above it.</summary>
    public UiButton? AutoCompleteButton;

    private readonly float[] _factors = [1f, 1f, 1f, 1f, 1f, 1f, 1f];
    private readonly float[] _speeds = new float[Solitaire.ColumnCount];
    private readonly Action _onGameCompleted;
    private bool _finished;
    private bool _moving;

    public ColumnFan() => _onGameCompleted = OnGameCompleted;

    /// <summary>The share of its designed length that a column shows now: 1 when it fits (it follows the room smoothly).</summary>
    public float Factor(int column) => _factors[column];

    protected override void OnFirstFrame()
    {
        Table ??= GetComponent<Solitaire>();
        EventManager bus = EventManager.Instance!;
        bus.OnGameCompleted -= _onGameCompleted;
        bus.OnGameCompleted += _onGameCompleted;
    }

    private void OnGameCompleted() => _finished = true;

    protected override void OnFrame()
    {
        Camera? camera = Scene.MainCamera;
        if (_finished || Table is null || camera is null) return;

        float bar = camera.Transform.Position.Y - camera.OrthographicSize;
        if (BottomBar is { IsActiveAndEnabled: true } bottom) bar = WorldY(camera, bottom.ScreenRect.Y);

        bool button = false;
        float buttonTop = 0f, buttonLeft = 0f, buttonRight = 0f;
        if (AutoCompleteButton is { IsActiveAndEnabled: true } auto)
        {
            RectF r = auto.Rect.ScreenRect;
            Vector3 topLeft = camera.ScreenToWorld(new Vector2(r.X, r.Y));
            Vector3 bottomRight = camera.ScreenToWorld(new Vector2(r.XMax, r.YMax));
            button = true;
            buttonTop = topLeft.Y;
            buttonLeft = topLeft.X;
            buttonRight = bottomRight.X;
        }

        float ease = 1f - MathF.Exp(-Sharpness * Scene.Clock.DeltaTime);
        _moving = false;
        float halfWidth = TableLayout.CardSize.X * 0.5f;
        for (int i = 0; i < Solitaire.ColumnCount; i++)
        {
            SceneObject? slot = Table.bottomPos[i];
            if (slot is null) continue;
            float x = slot.Transform.Position.X;
            bool underButton = button && x + halfWidth > buttonLeft && x - halfWidth < buttonRight;
            float floor = underButton ? MathF.Max(bar, buttonTop) : bar;
            Fan(i, slot.Transform, floor, ease);
        }

        // a column still easing to its place needs the next frame, even when nothing else moves
        if (_moving) Scene.RequestFrameAfter(0f);
    }

    /// <summary>A critically damped follow of <paramref name="target"/>: no overshoot, no jump at the start.</summary>
    private static float Follow(float current, float target, ref float speed, float dt)
    {
        if (dt <= 0f) return current;
        float omega = 2f / SqueezeTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        float change = current - target;
        float pull = (speed + (omega * change)) * dt;
        speed = (speed - (omega * pull)) * decay;
        float next = target + ((change + pull) * decay);
        if (MathF.Abs(next - target) < 0.001f && MathF.Abs(speed) < 0.05f)
        {
            speed = 0f;
            return target;
        }

        return next;
    }

    private static float WorldY(Camera camera, float screenY) => camera.ScreenToWorld(new Vector2(0f, screenY)).Y;

    /// <summary>Squeezes column <paramref name="column"/> so its last card ends above <paramref name="floor"/>.</summary>
    private void Fan(int column, Transform slot, float floor, float ease)
    {
        float designed = DesignedLength(slot);
        float room = slot.Position.Y - (floor + Clearance + (TableLayout.CardSize.Y * 0.5f));
        float target = designed > room && designed > 0f ? Math.Clamp(room / designed, 0f, 1f) : 1f;
        float factor = Follow(_factors[column], target, ref _speeds[column], Scene.Clock.DeltaTime);
        _factors[column] = factor;
        if (factor != target) _moving = true;
        float laid = Selectable._yOffset * factor;
        float dealt = Table!.OffsetY * factor;

        Selectable? last = null;
        int dealtIndex = 0;
        for (int k = 0; k < slot.ChildCount; k++)
        {
            Selectable? card = CardOf(slot.GetChild(k));
            if (card is null) continue;
            card.LaidOffsetY = laid;
            if (!card.IsParentBottom()) Ease(card, -dealtIndex * dealt, ease);
            dealtIndex++;
            last = card;
        }

        for (Selectable? card = last is null ? null : CardOn(last); card is not null; card = CardOn(card))
        {
            card.LaidOffsetY = laid;
            Ease(card, laid, ease);
        }
    }

    /// <summary>How far below its slot the column's last card lies at the designed spacing.</summary>
    private float DesignedLength(Transform slot)
    {
        Selectable? lastDealt = null;
        int dealtIndex = -1;
        for (int k = 0; k < slot.ChildCount; k++)
        {
            Selectable? card = CardOf(slot.GetChild(k));
            if (card is null) continue;
            dealtIndex++;
            lastDealt = card;
        }

        if (lastDealt is null) return 0f;
        float length = lastDealt.IsParentBottom() ? 0f : dealtIndex * Table!.OffsetY;
        for (Selectable? card = CardOn(lastDealt); card is not null; card = CardOn(card)) length -= Selectable._yOffset;
        return length;
    }

    /// <summary>Moves a resting card's local height a share of the way to <paramref name="y"/>.</summary>
    private void Ease(Selectable card, float y, float ease)
    {
        if (card.Dragging) return;
        Transform t = card.Transform;
        Vector3 local = t.LocalPosition;
        float gap = y - local.Y;
        if (gap == 0f || Scene.Tweens.IsTweening(t)) return;
        t.LocalPosition = local with { Y = MathF.Abs(gap) < Settled ? y : local.Y + (gap * ease) };
        _moving = true;
    }

    private static Selectable? CardOf(Transform t)
    {
        Selectable? node = t.SceneObject.GetComponent<Selectable>();
        return node is not null && t.SceneObject.CompareTag(Selectable.CardTag) ? node : null;
    }

    /// <summary>The card lying on <paramref name="card"/>: its first child that is a card.</summary>
    private static Selectable? CardOn(Selectable card)
    {
        Transform t = card.Transform;
        for (int k = 0; k < t.ChildCount; k++)
        {
            if (CardOf(t.GetChild(k)) is { } child) return child;
        }

        return null;
    }
}
