using System.Numerics;

namespace Solitaire.Engine.Rendering;

/// <summary>
/// A picture that scene objects can show. The engine knows only its name and its size in world
/// units; the host paints the pixels and keeps its texture in <see cref="HostTexture"/>.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Vector2 size)
    {
        Name = name;
        Size = size;
    }

    public string Name { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 Size { get; }

    /// <summary>Whatever the host draws this sprite with (a texture); the engine never reads it.</summary>
    public object? HostTexture { get; set; }

    public override string ToString() => Name;
}

/// <summary>Every sprite a scene uses, by name, so the host can paint them all at start-up.</summary>
public sealed class SpriteCatalog
{
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);
    private readonly List<Sprite> _all = [];

    public IReadOnlyList<Sprite> All => _all;

    /// <summary>Returns the sprite of that name, creating it with the given size the first time.</summary>
    public Sprite Get(string name, Vector2 size)
    {
        if (_byName.TryGetValue(name, out Sprite? sprite)) return sprite;
        sprite = new Sprite(name, size);
        _byName.Add(name, sprite);
        _all.Add(sprite);
        return sprite;
    }

    public Sprite? Find(string name) => _byName.GetValueOrDefault(name);
}
