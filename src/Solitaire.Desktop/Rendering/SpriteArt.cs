using System.Diagnostics;
using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Solitaire.Desktop.Art;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Rendering;

namespace Solitaire.Desktop.Rendering;

/// <summary>Pictures painted on the CPU, ready to become textures: one per sprite, at one scale.</summary>
internal sealed class PaintBatch
{
    private readonly Task _work;

    private PaintBatch(PaintJob[] jobs, float pixelsPerUnit, Task work)
    {
        Jobs = jobs;
        PixelsPerUnit = pixelsPerUnit;
        _work = work;
    }

    public PaintJob[] Jobs { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Milliseconds the painting took, from its start to its last picture.</summary>
    public double Milliseconds { get; private set; }

    /// <summary>Paints the sprites on the thread pool, each at its size for <paramref name="pixelsPerUnit"/>.</summary>
    public static PaintBatch Start(Func<ArtPainter> painter, IReadOnlyList<Sprite> sprites, float pixelsPerUnit)
    {
        var jobs = new PaintJob[sprites.Count];
        for (int i = 0; i < jobs.Length; i++) jobs[i] = PaintJob.For(sprites[i], pixelsPerUnit, Vector2.Zero);
        PaintBatch? batch = null;
        long start = Stopwatch.GetTimestamp();
        var work = Task.Run(() =>
        {
            PaintJob.PaintAll(jobs, painter());
            batch!.Milliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        });
        batch = new PaintBatch(jobs, pixelsPerUnit, work);
        return batch;
    }

    /// <summary>Waits for the painting to finish.</summary>
    public void Wait() => _work.GetAwaiter().GetResult();
}

/// <summary>
/// One sprite's picture: what to paint, at what size (the picture itself, and the room around it for
/// its shadow), and the premultiplied pixels once painted.
/// </summary>
internal sealed class PaintJob(Sprite sprite, ArtName art, int width, int height, int padX, int padY)
{
    public Sprite Sprite { get; } = sprite;
    public ArtName Art { get; } = art;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public int PadX { get; } = padX;
    public int PadY { get; } = padY;
    public int TextureWidth => Width + (2 * PadX);
    public int TextureHeight => Height + (2 * PadY);
    public byte[] Pixels { get; private set; } = [];

    public static PaintJob For(Sprite sprite, float pixelsPerUnit, Vector2 uiDrawnSize)
    {
        (int w, int h) = SpriteArt.TextureSize(sprite, pixelsPerUnit, uiDrawnSize);
        ArtName art = ArtName.Parse(sprite.Name);
        int pad = (int)MathF.Ceiling(w * ArtPainter.ShadowRoom(art.Kind));
        return new PaintJob(sprite, art, w, h, pad, pad);
    }

    public void Paint(ArtPainter painter, PaintScratch? scratch = null) => Pixels = (PadX > 0 || PadY > 0
        ? painter.PaintWithShadow(Art, Width, Height, PadX, PadY, scratch)
        : painter.Paint(Art, Width, Height, scratch)).ToBytes();

    /// <summary>Paints the jobs on the thread pool, each worker reusing its own memory from picture to picture.</summary>
    public static void PaintAll(PaintJob[] jobs, ArtPainter painter) =>
        Parallel.For(0, jobs.Length, Painting, () => new PaintScratch(), (i, _, scratch) =>
        {
            jobs[i].Paint(painter, scratch);
            return scratch;
        }, _ => { });

    private static readonly ParallelOptions Painting = new() { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 1, 1, 4) };
}

/// <summary>A sprite's texture and the size in it of the picture proper (the rest is room for a shadow).</summary>
internal sealed class SpriteTexture(Texture2D texture, int pictureWidth, int pictureHeight)
{
    public Texture2D Texture { get; } = texture;
    public int PictureWidth { get; } = pictureWidth;
    public int PictureHeight { get; } = pictureHeight;
}

/// <summary>
/// Gives every sprite a texture painted from its name at its on-screen size × 1.25, and repaints them
/// all when the pixels per world unit change (the window was resized, the camera refitted). Sprites
/// the catalog gains later, and sprites drawn without being in it, are painted when first seen.
/// A "ui/…" sprite's size is in UI pixels rather than world units; a sprite drawn as a UI image
/// larger than its texture holds is repainted at that size.
/// </summary>
internal sealed class SpriteArt(GraphicsDevice device, Func<ArtPainter> painter, ILog log) : IDisposable
{
    public const float Oversample = 1.25f;
    public const int MaxTextureSide = 2048;
    public const string UiPrefix = "ui/";

    private readonly List<Sprite> _painted = [];
    private readonly Dictionary<Sprite, Vector2> _uiDrawnSize = [];
    private const int SettleFrames = 6;

    private readonly List<Texture2D> _retired = [];
    private readonly List<Sprite> _due = [];
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);
    private PaintBatch? _early;
    private readonly Dictionary<Sprite, PaintJob> _aheadUnmade = [];
    private float _pixelsPerUnit;
    private float _nextPixelsPerUnit;
    private int _settledFrames;

    public int PaintedCount => _painted.Count;

    /// <summary>Total time spent painting, in milliseconds (pictures painted ahead count their own time).</summary>
    public double PaintMilliseconds { get; private set; }

    /// <summary>Texture side in pixels for a length at a scale (pixels per unit).</summary>
    public static int TextureSide(float length, float pixelsPerUnit) =>
        Math.Clamp((int)MathF.Round(length * pixelsPerUnit * Oversample), 2, MaxTextureSide);

    /// <summary>The texture size for a sprite: its world size on screen, or its UI size in pixels, × 1.25.</summary>
    public static (int Width, int Height) TextureSize(Sprite sprite, float pixelsPerUnit, Vector2 uiDrawnSize)
    {
        float scale = sprite.Name.StartsWith(UiPrefix, StringComparison.Ordinal) ? 1f : pixelsPerUnit;
        int w = TextureSide(sprite.Size.X, scale), h = TextureSide(sprite.Size.Y, scale);
        if (uiDrawnSize.X > 0f && uiDrawnSize.Y > 0f)
        {
            w = Math.Max(w, TextureSide(uiDrawnSize.X, 1f));
            h = Math.Max(h, TextureSide(uiDrawnSize.Y, 1f));
        }

        return (w, h);
    }

    /// <summary>
    /// Pictures painted before the graphics device existed; used from the next update if their scale
    /// still holds: a sprite's texture is made when it is first drawn, the rest by <see cref="MakeAheadTextures"/>.
    /// </summary>
    public void Adopt(PaintBatch batch) => _early = batch;

    /// <summary>Pictures painted ahead whose textures are not made yet.</summary>
    public int AheadUnmade => _aheadUnmade.Count;

    /// <summary>
    /// Makes the textures of the pictures painted ahead that no frame has drawn yet; called after the
    /// first frame is on screen, so that frame waits only for the textures it shows.
    /// </summary>
    public void MakeAheadTextures()
    {
        if (_aheadUnmade.Count == 0) return;
        long start = Stopwatch.GetTimestamp();
        foreach (PaintJob job in _aheadUnmade.Values) // none has a texture: the first drawing of one takes it out
        {
            _painted.Add(job.Sprite);
            Upload(job);
        }

        _aheadUnmade.Clear();
        PaintMilliseconds += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Brings the textures up to date with the catalog and the current pixels per unit.</summary>
    public void Update(IReadOnlyList<Sprite> catalog, float pixelsPerUnit)
    {
        if (_retired.Count > 0)
        {
            foreach (Texture2D t in _retired) t.Dispose();
            _retired.Clear();
        }

        if (_early is not null) TakeEarly(pixelsPerUnit);

        _due.Clear();
        if (_pixelsPerUnit <= 0f || (!Near(pixelsPerUnit, _pixelsPerUnit) && Settled(pixelsPerUnit)))
        {
            _pixelsPerUnit = pixelsPerUnit;
            _due.AddRange(_painted);
            _aheadUnmade.Clear(); // painted at the old scale: painted again below, at this one
        }

        for (int i = 0; i < catalog.Count; i++)
        {
            Sprite s = catalog[i];
            if (s.HostTexture is null && !_aheadUnmade.ContainsKey(s))
            {
                _painted.Add(s);
                _due.Add(s);
            }
        }

        if (_due.Count > 0) PaintMany(_due);
        Settling = !Near(pixelsPerUnit, _pixelsPerUnit);
    }

    /// <summary>
    /// True while the pictures wait for a changed scale to hold before they are painted again: the
    /// host keeps drawing frames until they are.
    /// </summary>
    public bool Settling { get; private set; }

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= b * 0.02f;

    /// <summary>True once the new scale has held for a few frames: a window being dragged larger repaints once, at the end.</summary>
    private bool Settled(float pixelsPerUnit)
    {
        if (MathF.Abs(pixelsPerUnit - _nextPixelsPerUnit) > _nextPixelsPerUnit * 0.005f)
        {
            _nextPixelsPerUnit = pixelsPerUnit;
            _settledFrames = 0;
            return false;
        }

        return ++_settledFrames >= SettleFrames;
    }

    private void TakeEarly(float pixelsPerUnit)
    {
        PaintBatch batch = _early!;
        _early = null;
        batch.Wait();
        if (!Near(pixelsPerUnit, batch.PixelsPerUnit)) return;
        _pixelsPerUnit = batch.PixelsPerUnit;
        foreach (PaintJob job in batch.Jobs)
        {
            if (job.Sprite.HostTexture is not null) continue;
            Report(job);
            _aheadUnmade[job.Sprite] = job;
        }

        PaintMilliseconds += batch.Milliseconds;
    }

    /// <summary>
    /// Notes that a sprite is drawn as a UI image of this many pixels; when that is more than its
    /// texture holds, the sprite is repainted at the larger size (growing in steps, so an animated size
    /// repaints only a few times).
    /// </summary>
    public void NoteUiSize(Sprite sprite, Vector2 size)
    {
        if (sprite.HostTexture is not SpriteTexture texture) return;
        if (size.X * Oversample <= texture.PictureWidth * 1.05f && size.Y * Oversample <= texture.PictureHeight * 1.05f) return;
        _uiDrawnSize.TryGetValue(sprite, out Vector2 known);
        _uiDrawnSize[sprite] = Vector2.Max(known, size * 1.2f);
        long start = Stopwatch.GetTimestamp();
        Paint(sprite);
        PaintMilliseconds += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>The sprite's texture, painted now if it has none.</summary>
    public SpriteTexture TextureOf(Sprite sprite)
    {
        if (sprite.HostTexture is SpriteTexture texture) return texture;
        long start = Stopwatch.GetTimestamp();
        _painted.Add(sprite);
        texture = _aheadUnmade.Remove(sprite, out PaintJob? ahead) ? Upload(ahead) : Paint(sprite);
        PaintMilliseconds += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return texture;
    }

    /// <summary>Paints several sprites on all cores, then makes their textures on this (the graphics) thread.</summary>
    private void PaintMany(List<Sprite> sprites)
    {
        long start = Stopwatch.GetTimestamp();
        var jobs = new PaintJob[sprites.Count];
        for (int i = 0; i < jobs.Length; i++) jobs[i] = Prepare(sprites[i]);
        PaintJob.PaintAll(jobs, painter());
        foreach (PaintJob job in jobs) Upload(job);
        PaintMilliseconds += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private SpriteTexture Paint(Sprite sprite)
    {
        PaintJob job = Prepare(sprite);
        job.Paint(painter());
        return Upload(job);
    }

    private PaintJob Prepare(Sprite sprite)
    {
        _uiDrawnSize.TryGetValue(sprite, out Vector2 uiSize);
        PaintJob job = PaintJob.For(sprite, _pixelsPerUnit > 0f ? _pixelsPerUnit : 100f, uiSize);
        Report(job);
        return job;
    }

    private void Report(PaintJob job)
    {
        if (job.Art.Kind == ArtKind.Unknown && _reportedUnknown.Add(job.Sprite.Name))
        {
            log.Line($"No picture is painted for sprite \"{job.Sprite.Name}\"; it shows as a white rounded rectangle");
        }
    }

    /// <summary>True once after any texture was replaced: what is on screen may show an old picture.</summary>
    public bool TakeTexturesChanged()
    {
        bool changed = _texturesChanged;
        _texturesChanged = false;
        return changed;
    }

    private bool _texturesChanged;

    private SpriteTexture Upload(PaintJob job)
    {
        var texture = new Texture2D(device, job.TextureWidth, job.TextureHeight, false, SurfaceFormat.Color) { Name = job.Sprite.Name };
        texture.SetData(job.Pixels);
        if (job.Sprite.HostTexture is SpriteTexture old)
        {
            _retired.Add(old.Texture); // may still be queued in this frame's batch
            _texturesChanged = true; // a sprite's first texture is made before it is first drawn: nothing on screen shows it yet
        }
        var made = new SpriteTexture(texture, job.Width, job.Height);
        job.Sprite.HostTexture = made;
        return made;
    }

    public void Dispose()
    {
        _early?.Wait();
        foreach (Sprite s in _painted)
        {
            (s.HostTexture as SpriteTexture)?.Texture.Dispose();
            s.HostTexture = null;
        }

        _painted.Clear();
        foreach (Texture2D t in _retired) t.Dispose();
        _retired.Clear();
    }
}
