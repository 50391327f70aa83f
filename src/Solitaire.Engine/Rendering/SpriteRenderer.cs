using Solitaire.Engine;

namespace Solitaire.Engine.Rendering;

/// <summary>
/// Draws a sprite at its object's world position and scale. Renderers are drawn by ascending
/// <see cref="SortingOrder"/>, then from far to near (larger world z first), then in creation order.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color4 Color { get; set; } = Color4.White;
    public int SortingOrder { get; set; }

    internal int Order { get; set; }

    protected internal override void OnCreated() => Scene.Renderers.Add(this);

    protected internal override void OnDestroyed() => Scene.Renderers.Remove(this);
}

/// <summary>The scene's sprite renderers, kept for drawing.</summary>
public sealed class RendererRegistry
{
    private readonly List<SpriteRenderer> _renderers = [];
    private int _next;

    public int Count => _renderers.Count;
    public SpriteRenderer this[int index] => _renderers[index];

    internal void Add(SpriteRenderer renderer)
    {
        renderer.Order = _next++;
        _renderers.Add(renderer);
    }

    internal void Remove(SpriteRenderer renderer) => _renderers.Remove(renderer);
}
