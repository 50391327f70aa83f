using System.Diagnostics;
using Microsoft.Xna.Framework.Graphics;
using Solitaire.Desktop.Art;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Rendering;

namespace Solitaire.Desktop.Rendering;

/// <summary>
/// Gives every sprite a texture painted from its name at its on-screen size × 1.25, and repaints them
/// all when the pixels per world unit change (the window was resized, the camera refitted). Sprites
/// the catalog gains later, and sprites drawn without being in it, are painted when first seen.
/// </summary>
internal sealed class SpriteArt(GraphicsDevice device, ArtPainter painter, ILog log) : IDisposable
{
    public const float Oversample = 1.25f;
    public const int MaxTextureSide = 2048;

    private readonly List<Sprite> _painted = [];
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);
    private float _pixelsPerUnit;

    public int PaintedCount => _painted.Count;

    /// <summary>Total time spent painting, in milliseconds.</summary>
    public double PaintMilliseconds { get; private set; }

    /// <summary>Texture side in pixels for a world length at a scale.</summary>
    public static int TextureSide(float worldLength, float pixelsPerUnit) =>
        Math.Clamp((int)MathF.Round(worldLength * pixelsPerUnit * Oversample), 2, MaxTextureSide);

    /// <summary>Brings the textures up to date with the catalog and the current pixels per unit.</summary>
    public void Update(IReadOnlyList<Sprite> catalog, float pixelsPerUnit)
    {
        if (_pixelsPerUnit <= 0f || MathF.Abs(pixelsPerUnit - _pixelsPerUnit) > _pixelsPerUnit * 0.02f)
        {
            _pixelsPerUnit = pixelsPerUnit;
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < _painted.Count; i++) Paint(_painted[i]);
            PaintMilliseconds += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        for (int i = 0; i < catalog.Count; i++)
        {
            Sprite s = catalog[i];
            if (s.HostTexture is null) TextureOf(s);
        }
    }

    /// <summary>The sprite's texture, painted now if it has none.</summary>
    public Texture2D TextureOf(Sprite sprite)
    {
        if (sprite.HostTexture is Texture2D texture) return texture;
        long start = Stopwatch.GetTimestamp();
        _painted.Add(sprite);
        texture = Paint(sprite);
        PaintMilliseconds += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return texture;
    }

    private Texture2D Paint(Sprite sprite)
    {
        ArtName art = ArtName.Parse(sprite.Name);
        if (art.Kind == ArtKind.Unknown && _reportedUnknown.Add(sprite.Name))
        {
            log.Line($"No picture is painted for sprite \"{sprite.Name}\"; it shows as a white rounded rectangle");
        }

        float ppu = _pixelsPerUnit > 0f ? _pixelsPerUnit : 100f;
        int w = TextureSide(sprite.Size.X, ppu), h = TextureSide(sprite.Size.Y, ppu);
        byte[] pixels = painter.Paint(art, w, h).ToBytes();
        var texture = new Texture2D(device, w, h, false, SurfaceFormat.Color) { Name = sprite.Name };
        texture.SetData(pixels);
        (sprite.HostTexture as Texture2D)?.Dispose();
        sprite.HostTexture = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (Sprite s in _painted)
        {
            (s.HostTexture as Texture2D)?.Dispose();
            s.HostTexture = null;
        }

        _painted.Clear();
    }
}
