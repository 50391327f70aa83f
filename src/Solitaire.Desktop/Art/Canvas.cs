/*
 * Paints anti-aliased pictures in memory: shapes report how far a point lies from their outline,
 * and a canvas turns that distance into coverage and composites colour. A fill takes the shape's
 * Bounds, clips them to the canvas, samples Distance at pixel centres and hands the coverage to
 * Blend, which BlendMask also uses for its bytes. Draw composites straight from another canvas,
 * and ToBytes quantises the result. Colours arrive with straight alpha while the float array holds
 * premultiplied values, and later calls lie over earlier ones, so painting order matters.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Solitaire.Desktop.Art;

/// <summary>A colour with straight (not premultiplied) alpha, components 0..1.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1f, 1f, 1f);
    public static readonly Rgba Transparent = new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Reads red from bits 16-23, green from 8-15 and blue from 0-7, and ignores the top byte, so
    /// 0xFF8000 gives R 1, G about 0.502, B 0. Opacity comes only from the alpha argument.
    /// </summary>
    public static Rgba Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public Rgba WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>
    /// Does not clamp t: values outside 0..1 extrapolate, so callers limit t first, as FillVertical
    /// does.
    /// </summary>
    public static Rgba Lerp(in Rgba a, in Rgba b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
}

/// <summary>A shape given by its signed distance in pixels (negative inside) and its bounds.</summary>
internal interface IShape
{
    /// <summary>
    /// Must be in true pixel units, because the fills use 0.5 minus this value as coverage; a
    /// scaled distance would blur or harden the edge.
    /// </summary>
    float Distance(float x, float y);

    /// <summary>Pixel bounds that hold every covered pixel: left, top, right, bottom (exclusive).</summary>
    (int Left, int Top, int Right, int Bottom) Bounds { get; }
}

internal readonly struct RoundRect(float left, float top, float width, float height, float radius) : IShape
{
    private readonly float _cx = left + (width * 0.5f), _cy = top + (height * 0.5f);
    private readonly float _hw = width * 0.5f, _hh = height * 0.5f;
    /// <summary>
    /// Limits the radius to half the shorter side, so the corner circles never overlap; a larger
    /// value gives a pill or a circle. A negative width or height makes Math.Clamp throw.
    /// </summary>
    private readonly float _r = Math.Clamp(radius, 0f, MathF.Min(width, height) * 0.5f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Distance(float x, float y)
    {
        // Folds the point into one quadrant and measures it from the centre of that corner's
        // circle. For a 10 × 10 box at the origin with radius 2, the point (5, 0.5) gives qx = -3
        // and qy = 1.5, so the result is 1.5 + 0 - 2 = -0.5, half a pixel inside the top edge.
        float qx = MathF.Abs(x - _cx) - (_hw - _r);
        float qy = MathF.Abs(y - _cy) - (_hh - _r);
        float outside = MathF.Sqrt((MathF.Max(qx, 0f) * MathF.Max(qx, 0f)) + (MathF.Max(qy, 0f) * MathF.Max(qy, 0f)));
        // The Min term counts only when both offsets are negative, deep inside, where the square
        // root is 0 and the nearest side decides.
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - _r;
    }

    public (int Left, int Top, int Right, int Bottom) Bounds => Shapes.Box(_cx - _hw, _cy - _hh, _cx + _hw, _cy + _hh);
}

internal readonly struct Circle(float cx, float cy, float radius) : IShape
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Distance(float x, float y) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - radius;

    public (int Left, int Top, int Right, int Bottom) Bounds => Shapes.Box(cx - radius, cy - radius, cx + radius, cy + radius);
}

/// <summary>A band of the given width centred on the outline of another shape.</summary>
internal readonly struct Outline<T>(T inner, float width) : IShape where T : struct, IShape
{
    /// <summary>
    /// Taking the absolute value makes both sides of the inner outline count alike: with width 2,
    /// points whose inner distance is between -1 and 1 fall inside the band.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Distance(float x, float y) => MathF.Abs(inner.Distance(x, y)) - (width * 0.5f);

    public (int Left, int Top, int Right, int Bottom) Bounds
    {
        get
        {
            (int l, int t, int r, int b) = inner.Bounds;
            // Half the band lies outside the inner shape, so its bounds must widen by that much or
            // the outer edge would be cut off.
            int grow = (int)MathF.Ceiling(width * 0.5f) + 1;
            return (l - grow, t - grow, r + grow, b + grow);
        }
    }
}

/// <summary>A ring arc with round ends, from <paramref name="startDeg"/> sweeping <paramref name="sweepDeg"/> (y down, degrees clockwise on screen).</summary>
internal readonly struct Arc(float cx, float cy, float radius, float thickness, float startDeg, float sweepDeg) : IShape
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Distance(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        float angle = MathF.Atan2(dy, dx) * (180f / MathF.PI);
        // The remainder keeps the sign of the dividend, hence the added turn below. With startDeg
        // 270 and an angle of -80, it is -350, which becomes 10 degrees past the start.
        float rel = (angle - startDeg) % 360f;
        if (rel < 0f) rel += 360f;
        if (rel <= sweepDeg) return MathF.Abs(MathF.Sqrt((dx * dx) + (dy * dy)) - radius) - (thickness * 0.5f);
        // Beyond the sweep the nearest part of the arc is one of its two ends, and the distance to
        // that point less half the thickness draws the round cap.
        Vector2 a = End(startDeg), b = End(startDeg + sweepDeg);
        float da = Vector2.Distance(new Vector2(x, y), a), db = Vector2.Distance(new Vector2(x, y), b);
        return MathF.Min(da, db) - (thickness * 0.5f);
    }

    public Vector2 End(float deg)
    {
        float rad = deg * (MathF.PI / 180f);
        return new Vector2(cx + (radius * MathF.Cos(rad)), cy + (radius * MathF.Sin(rad)));
    }

    public (int Left, int Top, int Right, int Bottom) Bounds
    {
        get
        {
            float r = radius + thickness;
            return Shapes.Box(cx - r, cy - r, cx + r, cy + r);
        }
    }
}

/// <summary>A simple polygon (convex or not), by its corners in order.</summary>
internal readonly struct Polygon(Vector2[] points) : IShape
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Distance(float x, float y)
    {
        var p = new Vector2(x, y);
        // Works on squared distances and takes one root at the end. At least one corner is needed,
        // as points[0] is read unconditionally.
        float d = Vector2.DistanceSquared(p, points[0]);
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i, i++)
        {
            Vector2 e = points[j] - points[i];
            Vector2 w = p - points[i];
            // Projects the point onto the edge and clamps to its ends. Neighbouring corners must
            // differ, since a zero-length edge would divide 0 by 0.
            float t = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            Vector2 b = w - (e * t);
            d = MathF.Min(d, Vector2.Dot(b, b));
            // Even-odd test: an edge toggles the flag when it spans the point's row and lies on
            // the tested side. Using >= at one end and < at the other counts a corner shared by
            // two edges once. In the square (0,0), (4,0), (4,4), (0,4), the point (1,2) is toggled
            // only by the right edge, so it is inside.
            bool c1 = p.Y >= points[i].Y, c2 = p.Y < points[j].Y, c3 = (e.X * w.Y) > (e.Y * w.X);
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) inside = !inside;
        }

        return (inside ? -1f : 1f) * MathF.Sqrt(d);
    }

    public (int Left, int Top, int Right, int Bottom) Bounds
    {
        get
        {
            float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
            foreach (Vector2 v in points)
            {
                l = MathF.Min(l, v.X);
                t = MathF.Min(t, v.Y);
                r = MathF.Max(r, v.X);
                b = MathF.Max(b, v.Y);
            }

            return Shapes.Box(l, t, r, b);
        }
    }
}

internal static class Shapes
{
    /// <summary>
    /// Rounds outwards and adds a pixel, because partial coverage reaches half a pixel past the
    /// outline. A span from 2.3 to 7.2 becomes 1 to 9.
    /// </summary>
    public static (int, int, int, int) Box(float l, float t, float r, float b) =>
        ((int)MathF.Floor(l) - 1, (int)MathF.Floor(t) - 1, (int)MathF.Ceiling(r) + 1, (int)MathF.Ceiling(b) + 1);
}

/// <summary>
/// A picture painted on the CPU: premultiplied RGBA floats, anti-aliased shapes by signed distance,
/// 8-bit masks (glyphs) blended in, optionally turned half round.
/// </summary>
internal sealed class Canvas
{
    /// <summary>
    /// Four floats per pixel in R, G, B, A order, row by row; it may be longer than the picture
    /// when the caller supplied the buffer.
    /// </summary>
    private readonly float[] _px;

    public Canvas(int width, int height)
        : this(width, height, null)
    {
    }

    /// <summary>
    /// A clear canvas painted into <paramref name="buffer"/> (at least width × height × 4 floats) when
    /// given: painting many pictures one after another then reuses the same memory.
    /// </summary>
    public Canvas(int width, int height, float[]? buffer)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        int length = width * height * 4;
        if (buffer is null)
        {
            _px = new float[length];
        }
        else
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(buffer.Length, length, nameof(buffer));
            // Clears only the part this canvas uses. The array is kept, not copied, so building
            // another canvas on the same buffer erases this one's picture.
            Array.Clear(buffer, 0, length);
            _px = buffer;
        }
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The colour at a pixel, premultiplied.</summary>
    public Rgba this[int x, int y]
    {
        get
        {
            // x must stay below Width, since a larger value would land in the next row. The colour
            // returned is already multiplied by alpha, so giving it to Blend would apply alpha
            // twice.
            int i = ((y * Width) + x) * 4;
            return new Rgba(_px[i], _px[i + 1], _px[i + 2], _px[i + 3]);
        }
    }

    /// <summary>Lays <paramref name="color"/> over the pixel with the given coverage (0..1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Blend(int x, int y, in Rgba color, float coverage)
    {
        // The unsigned casts turn negative coordinates into huge numbers, so one comparison
        // rejects both sides and callers may paint partly off the canvas.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || coverage <= 0f) return;
        // Coverage can exceed 1 deep inside a shape (distance -10 gives 10.5), so it is capped
        // here. White with alpha 0.5 at coverage 0.5 gives a = 0.25, stored as 0.25 in all four
        // channels over a clear pixel.
        float a = color.A * MathF.Min(coverage, 1f);
        float keep = 1f - a;
        int i = ((y * Width) + x) * 4;
        _px[i] = (color.R * a) + (_px[i] * keep);
        _px[i + 1] = (color.G * a) + (_px[i + 1] * keep);
        _px[i + 2] = (color.B * a) + (_px[i + 2] * keep);
        _px[i + 3] = a + (_px[i + 3] * keep);
    }

    /// <summary>
    /// The struct constraint lets the JIT compile a version per shape type and inline Distance in
    /// the inner loop, without boxing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill<T>(in T shape, in Rgba color) where T : struct, IShape
    {
        (int l, int t, int r, int b) = Clip(shape.Bounds);
        for (int y = t; y < b; y++)
        {
            for (int x = l; x < r; x++)
            {
                // Sampled at the pixel centre: an outline through the centre gives 0.5, half a
                // pixel inside gives 1, half a pixel outside gives 0.
                float cover = 0.5f - shape.Distance(x + 0.5f, y + 0.5f);
                if (cover > 0f) Blend(x, y, color, cover);
            }
        }
    }

    /// <summary>Fills with edges softened over <paramref name="softness"/> pixels each side of the outline (shadows).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FillSoft<T>(in T shape, in Rgba color, float softness) where T : struct, IShape
    {
        (int l, int t, int r, int b) = shape.Bounds;
        // The fade extends beyond the shape's own bounds, so they are widened before clipping.
        int grow = (int)MathF.Ceiling(softness) + 1;
        (l, t, r, b) = Clip((l - grow, t - grow, r + grow, b + grow));
        float soft = MathF.Max(softness, 0.5f);
        for (int y = t; y < b; y++)
        {
            for (int x = l; x < r; x++)
            {
                // Maps distances from +soft to -soft onto 0..1, then smooths the ramp so it starts
                // and ends gently. With softness 4 and distance 2, u is 0.25 and the coverage
                // about 0.156.
                float u = Math.Clamp(0.5f - (shape.Distance(x + 0.5f, y + 0.5f) / (2f * soft)), 0f, 1f);
                if (u > 0f) Blend(x, y, color, u * u * (3f - (2f * u)));
            }
        }
    }

    /// <summary>Lays another canvas over this one with its top-left corner at (x, y).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(Canvas source, int x, int y)
    {
        for (int j = 0; j < source.Height; j++)
        {
            int ty = y + j;
            if ((uint)ty >= (uint)Height) continue;
            for (int i = 0; i < source.Width; i++)
            {
                int tx = x + i;
                if ((uint)tx >= (uint)Width) continue;
                int s = ((j * source.Width) + i) * 4, d = ((ty * Width) + tx) * 4;
                // Source pixels are already premultiplied, so they are added as they are and only
                // the destination is scaled.
                float keep = 1f - source._px[s + 3];
                for (int k = 0; k < 4; k++) _px[d + k] = source._px[s + k] + (_px[d + k] * keep);
            }
        }
    }

    /// <summary>Fills with a vertical gradient from <paramref name="top"/> at y0 to <paramref name="bottom"/> at y1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FillVertical<T>(in T shape, in Rgba top, in Rgba bottom, float y0, float y1) where T : struct, IShape
    {
        (int l, int t, int r, int b) = Clip(shape.Bounds);
        // Keeps the division valid when y1 is equal to or above y0; the gradient then becomes a
        // hard step at y0.
        float span = MathF.Max(y1 - y0, 1e-3f);
        for (int y = t; y < b; y++)
        {
            // The colour depends only on the row, so it is computed once per row, at the row's
            // centre.
            Rgba c = Rgba.Lerp(top, bottom, Math.Clamp((y + 0.5f - y0) / span, 0f, 1f));
            for (int x = l; x < r; x++)
            {
                float cover = 0.5f - shape.Distance(x + 0.5f, y + 0.5f);
                if (cover > 0f) Blend(x, y, c, cover);
            }
        }
    }

    /// <summary>Blends an 8-bit coverage mask with its top-left at (x, y), turned half round when asked.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void BlendMask(ReadOnlySpan<byte> mask, int maskWidth, int maskHeight, int x, int y, in Rgba color, bool rotate180 = false)
    {
        for (int j = 0; j < maskHeight; j++)
        {
            for (int i = 0; i < maskWidth; i++)
            {
                // A half turn reads the mask backwards, while the target rectangle stays put: in a
                // 3 × 2 mask, the first pixel painted takes byte 5.
                int src = rotate180 ? ((maskHeight - 1 - j) * maskWidth) + (maskWidth - 1 - i) : (j * maskWidth) + i;
                byte m = mask[src];
                if (m != 0) Blend(x + i, y + j, color, m / 255f);
            }
        }
    }

    /// <summary>The pixels as premultiplied RGBA bytes, row by row from the top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public byte[] ToBytes()
    {
        var bytes = new byte[Width * Height * 4];
        // Adding 0.5 before truncation rounds to nearest, so 0.5 becomes 128. The loop follows the
        // picture size, not the buffer's length.
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)Math.Clamp((int)((_px[i] * 255f) + 0.5f), 0, 255);
        return bytes;
    }

    /// <summary>
    /// A shape wholly off the canvas gives a left at or past right, or a top at or past bottom, and
    /// the fill loops then do nothing.
    /// </summary>
    private (int, int, int, int) Clip((int L, int T, int R, int B) b) =>
        (Math.Max(b.L, 0), Math.Max(b.T, 0), Math.Min(b.R, Width), Math.Min(b.B, Height));
}
