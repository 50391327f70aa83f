using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Solitaire.Desktop.Art;
using Solitaire.Engine.Rendering;
using RectangleF = System.Drawing.RectangleF;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Solitaire.Desktop.Rendering;

/// <summary>
/// Draws one frame's <see cref="RenderList"/>: the background, the world sprites through the
/// orthographic camera (y up, centred on the camera), then the UI in screen pixels. Textures are
/// premultiplied and filtered linearly.
/// <para>
/// Given the list that is on screen, only the part of the screen where the two lists differ is drawn
/// again (every draw there, clipped to it): a ticking clock repaints a clock's worth of pixels, not the
/// whole table. The frame is kept in a picture of its own between frames and copied to the window,
/// unless the window's back buffer keeps its pixels from one frame to the next (software OpenGL),
/// where the changed part is drawn straight into it.
/// </para>
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    private const int CornerTextureRadius = 64;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly SpriteArt _art;
    private readonly Fonts _fonts;
    private readonly Texture2D _white;
    private readonly Texture2D _disc;
    private readonly RasterizerState _clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private RenderTarget2D? _frame;
    private int _drawnWidth, _drawnHeight;

    /// <summary>
    /// True when the back buffer is known to hold the last frame's pixels after it was presented, so
    /// changed parts can be drawn into it directly; false (the default) keeps a frame picture instead.
    /// </summary>
    public bool BackBufferKept { get; init; }

    /// <summary>The part of the screen drawn again in the last frame, in pixels.</summary>
    public Rectangle LastRedrawn { get; private set; }

    public FrameRenderer(GraphicsDevice device, SpriteArt art, Fonts fonts)
    {
        _device = device;
        _art = art;
        _fonts = fonts;
        _batch = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1);
        _white.SetData([XnaColor.White]);
        var disc = new Canvas(CornerTextureRadius * 2, CornerTextureRadius * 2);
        disc.Fill(new Circle(CornerTextureRadius, CornerTextureRadius, CornerTextureRadius), Rgba.White);
        _disc = new Texture2D(device, disc.Width, disc.Height);
        _disc.SetData(disc.ToBytes());
    }

    /// <summary>Screen pixels per world unit for a back buffer height and camera size.</summary>
    public static float PixelsPerUnit(int screenHeight, float orthographicSize) => screenHeight / (2f * MathF.Max(orthographicSize, 1e-4f));

    /// <summary>Where a world point lands on the screen (pixels, origin top left).</summary>
    public static XnaVector2 WorldToScreen(System.Numerics.Vector3 world, System.Numerics.Vector3 camera, float ppu, int width, int height) =>
        new(((world.X - camera.X) * ppu) + (width * 0.5f), ((camera.Y - world.Y) * ppu) + (height * 0.5f));

    /// <summary>
    /// Draws <paramref name="list"/>. With <paramref name="onScreen"/>, the list the kept frame shows,
    /// only where the two differ; without it, everything.
    /// </summary>
    public void Draw(RenderList list, RenderList? onScreen, int width, int height)
    {
        var screen = new Rectangle(0, 0, width, height);
        bool keptFits = _drawnWidth == width && _drawnHeight == height;
        if (!BackBufferKept && !(keptFits && _frame is { IsDisposed: false }))
        {
            keptFits = false;
            _frame?.Dispose();
            _frame = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }

        _drawnWidth = width;
        _drawnHeight = height;
        Rectangle dirty = keptFits && onScreen is not null ? Difference(list, onScreen, width, height) : screen;
        LastRedrawn = dirty;
        if (BackBufferKept)
        {
            if (dirty.Width > 0 && dirty.Height > 0) DrawList(list, dirty, width, height);
            return;
        }

        if (dirty.Width > 0 && dirty.Height > 0)
        {
            _device.SetRenderTarget(_frame);
            DrawList(list, dirty, width, height);
        }

        _device.SetRenderTarget(null);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Draw(_frame, XnaVector2.Zero, XnaColor.White);
        _batch.End();
    }

    /// <summary>
    /// The screen rectangle holding every pixel that differs between the two lists: the old and new
    /// bounds of each draw that differs at the same place in the lists. The whole screen when the
    /// camera, the background or the number of draws changed.
    /// </summary>
    private Rectangle Difference(RenderList list, RenderList old, int width, int height)
    {
        var screen = new Rectangle(0, 0, width, height);
        if (list.SpriteCount != old.SpriteCount || list.UiCount != old.UiCount || list.Background != old.Background
            || list.CameraPosition != old.CameraPosition || list.OrthographicSize != old.OrthographicSize)
        {
            return screen;
        }

        float ppu = PixelsPerUnit(height, list.OrthographicSize);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        ReadOnlySpan<SpriteDraw> sprites = list.Sprites, oldSprites = old.Sprites;
        for (int i = 0; i < sprites.Length; i++)
        {
            if (RenderList.Same(in sprites[i], in oldSprites[i])) continue;
            Grow(SpriteBounds(in sprites[i], list.CameraPosition, ppu, width, height), ref minX, ref minY, ref maxX, ref maxY);
            Grow(SpriteBounds(in oldSprites[i], old.CameraPosition, ppu, width, height), ref minX, ref minY, ref maxX, ref maxY);
        }

        ReadOnlySpan<UiDraw> ui = list.Ui, oldUi = old.Ui;
        for (int i = 0; i < ui.Length; i++)
        {
            if (RenderList.Same(in ui[i], in oldUi[i])) continue;
            Grow(UiBounds(in ui[i]), ref minX, ref minY, ref maxX, ref maxY);
            Grow(UiBounds(in oldUi[i]), ref minX, ref minY, ref maxX, ref maxY);
        }

        if (minX > maxX || minY > maxY) return Rectangle.Empty;
        const int margin = 2; // filtering and rounding reach a pixel past the exact bounds
        int left = Math.Max(0, (int)MathF.Floor(minX) - margin), top = Math.Max(0, (int)MathF.Floor(minY) - margin);
        int right = Math.Min(width, (int)MathF.Ceiling(maxX) + margin), bottom = Math.Min(height, (int)MathF.Ceiling(maxY) + margin);
        return right > left && bottom > top ? new Rectangle(left, top, right - left, bottom - top) : Rectangle.Empty;
    }

    private static void Grow(RectangleF r, ref float minX, ref float minY, ref float maxX, ref float maxY)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        minX = MathF.Min(minX, r.X);
        minY = MathF.Min(minY, r.Y);
        maxX = MathF.Max(maxX, r.X + r.Width);
        maxY = MathF.Max(maxY, r.Y + r.Height);
    }

    /// <summary>Where a sprite's texture (its picture and the shadow around it) lands, turned or not.</summary>
    private RectangleF SpriteBounds(in SpriteDraw d, System.Numerics.Vector3 camera, float ppu, int width, int height)
    {
        if (d.Color.A <= 0f || d.Scale.X == 0f || d.Scale.Y == 0f) return default;
        SpriteTexture art = _art.TextureOf(d.Sprite);
        XnaVector2 centre = WorldToScreen(d.Position, camera, ppu, width, height);
        float w = MathF.Abs(d.Sprite.Size.X * d.Scale.X) * ppu / art.PictureWidth * art.Texture.Width;
        float h = MathF.Abs(d.Sprite.Size.Y * d.Scale.Y) * ppu / art.PictureHeight * art.Texture.Height;
        return Around(centre, w, h, d.Rotation);
    }

    /// <summary>A UI element's box, and its text's extent where that reaches past the box.</summary>
    private RectangleF UiBounds(in UiDraw d)
    {
        if (d.Color.A <= 0f) return default;
        var centre = new XnaVector2(d.Position.X + (d.Size.X * 0.5f), d.Position.Y + (d.Size.Y * 0.5f));
        float w = d.Size.X, h = d.Size.Y;
        if (d.Kind == UiDrawKind.Text && !string.IsNullOrEmpty(d.Text) && d.FontSize > 0f)
        {
            XnaVector2 size = _fonts.Get(d.FontSize, d.Bold).MeasureString(d.Text);
            w = MathF.Max(w, 2f * (size.X + MathF.Abs(d.Size.X - size.X))); // right or left alignment can push it to either side
            h = MathF.Max(h, size.Y + d.FontSize);
        }

        return Around(centre, w, h, d.Rotation);
    }

    private static RectangleF Around(XnaVector2 centre, float w, float h, float rotation)
    {
        if (rotation != 0f)
        {
            float diagonal = MathF.Sqrt((w * w) + (h * h));
            w = diagonal;
            h = diagonal;
        }

        return new RectangleF(centre.X - (w * 0.5f), centre.Y - (h * 0.5f), w, h);
    }

    private void DrawList(RenderList list, Rectangle clip, int width, int height)
    {
        _device.ScissorRectangle = clip;
        float ppu = PixelsPerUnit(height, list.OrthographicSize);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, _clipped);
        _batch.Draw(_white, clip, Premultiplied(list.Background, opaque: true));
        _batch.End();
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _clipped);

        ReadOnlySpan<SpriteDraw> sprites = list.Sprites;
        for (int i = 0; i < sprites.Length; i++) DrawSprite(in sprites[i], list.CameraPosition, ppu, width, height);

        ReadOnlySpan<UiDraw> ui = list.Ui;
        for (int i = 0; i < ui.Length; i++)
        {
            ref readonly UiDraw d = ref ui[i];
            switch (d.Kind)
            {
                case UiDrawKind.Rect: DrawRoundedRect(d.Position, d.Size, d.CornerRadius, d.Rotation, Premultiplied(d.Color)); break;
                case UiDrawKind.Image when d.Sprite is not null: DrawImage(in d); break;
                case UiDrawKind.Text when !string.IsNullOrEmpty(d.Text): DrawText(in d); break;
            }
        }

        _batch.End();
    }

    private void DrawSprite(in SpriteDraw d, System.Numerics.Vector3 camera, float ppu, int width, int height)
    {
        if (d.Color.A <= 0f || d.Scale.X == 0f || d.Scale.Y == 0f) return;
        SpriteTexture art = _art.TextureOf(d.Sprite);
        Texture2D texture = art.Texture;
        XnaVector2 centre = WorldToScreen(d.Position, camera, ppu, width, height);
        var scale = new XnaVector2(
            MathF.Abs(d.Sprite.Size.X * d.Scale.X) * ppu / art.PictureWidth,
            MathF.Abs(d.Sprite.Size.Y * d.Scale.Y) * ppu / art.PictureHeight);
        SpriteEffects flip = SpriteEffects.None;
        if (d.Scale.X < 0f) flip |= SpriteEffects.FlipHorizontally;
        if (d.Scale.Y < 0f) flip |= SpriteEffects.FlipVertically;
        var origin = new XnaVector2(texture.Width * 0.5f, texture.Height * 0.5f);
        _batch.Draw(texture, centre, null, Premultiplied(d.Color), Radians(d.Rotation), origin, scale, flip, 0f);
    }

    private void DrawImage(in UiDraw d)
    {
        if (d.Color.A <= 0f || d.Size.X <= 0f || d.Size.Y <= 0f) return;
        _art.NoteUiSize(d.Sprite!, d.Size);
        SpriteTexture art = _art.TextureOf(d.Sprite!);
        Texture2D texture = art.Texture;
        var centre = new XnaVector2(d.Position.X + (d.Size.X * 0.5f), d.Position.Y + (d.Size.Y * 0.5f));
        var scale = new XnaVector2(d.Size.X / art.PictureWidth, d.Size.Y / art.PictureHeight);
        var origin = new XnaVector2(texture.Width * 0.5f, texture.Height * 0.5f);
        _batch.Draw(texture, centre, null, Premultiplied(d.Color), Radians(d.Rotation), origin, scale, SpriteEffects.None, 0f);
    }

    private void DrawText(in UiDraw d)
    {
        if (d.Color.A <= 0f || d.FontSize <= 0f) return;
        SpriteFontBase font = _fonts.Get(d.FontSize, d.Bold);
        XnaVector2 size = font.MeasureString(d.Text!);
        float x = d.Align switch
        {
            TextAlign.Left => d.Position.X,
            TextAlign.Right => d.Position.X + d.Size.X - size.X,
            _ => d.Position.X + ((d.Size.X - size.X) * 0.5f),
        };
        float y = d.Position.Y + ((d.Size.Y - size.Y) * 0.5f);
        if (d.Rotation == 0f)
        {
            font.DrawText(_batch, d.Text!, new XnaVector2(MathF.Round(x), MathF.Round(y)), Premultiplied(d.Color));
            return;
        }

        // turn about the centre of the box: draw from the box centre with the text's offset as origin
        var centre = new XnaVector2(d.Position.X + (d.Size.X * 0.5f), d.Position.Y + (d.Size.Y * 0.5f));
        font.DrawText(_batch, d.Text!, centre, Premultiplied(d.Color), Radians(d.Rotation), new XnaVector2(centre.X - x, centre.Y - y));
    }

    /// <summary>A filled rectangle with round corners: four quarter discs and three bands, turned about its centre.</summary>
    private void DrawRoundedRect(System.Numerics.Vector2 position, System.Numerics.Vector2 size, float radius, float rotationDeg, XnaColor color)
    {
        if (size.X <= 0f || size.Y <= 0f || color.A == 0) return;
        float r = Math.Clamp(radius, 0f, MathF.Min(size.X, size.Y) * 0.5f);
        var centre = new XnaVector2(position.X + (size.X * 0.5f), position.Y + (size.Y * 0.5f));
        float rotation = Radians(rotationDeg);
        if (r < 0.5f)
        {
            Piece(_white, null, centre, new XnaVector2(0f, 0f), new XnaVector2(size.X, size.Y), rotation, color);
            return;
        }

        float hw = size.X * 0.5f, hh = size.Y * 0.5f;
        // middle band (full height), left and right bands (between the corners)
        Piece(_white, null, centre, XnaVector2.Zero, new XnaVector2(size.X - (2f * r), size.Y), rotation, color);
        Piece(_white, null, centre, new XnaVector2(-hw + (r * 0.5f), 0f), new XnaVector2(r, size.Y - (2f * r)), rotation, color);
        Piece(_white, null, centre, new XnaVector2(hw - (r * 0.5f), 0f), new XnaVector2(r, size.Y - (2f * r)), rotation, color);
        const int q = CornerTextureRadius;
        var corner = new XnaVector2(r, r);
        Piece(_disc, new Rectangle(0, 0, q, q), centre, new XnaVector2(-hw + (r * 0.5f), -hh + (r * 0.5f)), corner, rotation, color);
        Piece(_disc, new Rectangle(q, 0, q, q), centre, new XnaVector2(hw - (r * 0.5f), -hh + (r * 0.5f)), corner, rotation, color);
        Piece(_disc, new Rectangle(0, q, q, q), centre, new XnaVector2(-hw + (r * 0.5f), hh - (r * 0.5f)), corner, rotation, color);
        Piece(_disc, new Rectangle(q, q, q, q), centre, new XnaVector2(hw - (r * 0.5f), hh - (r * 0.5f)), corner, rotation, color);
    }

    /// <summary>Draws a texture region of <paramref name="size"/> pixels centred at <paramref name="offset"/> from <paramref name="centre"/>, the offset turned too.</summary>
    private void Piece(Texture2D texture, Rectangle? source, XnaVector2 centre, XnaVector2 offset, XnaVector2 size, float rotation, XnaColor color)
    {
        if (size.X <= 0f || size.Y <= 0f) return;
        XnaVector2 at = centre + offset;
        if (rotation != 0f)
        {
            float c = MathF.Cos(rotation), s = MathF.Sin(rotation);
            at = centre + new XnaVector2((offset.X * c) - (offset.Y * s), (offset.X * s) + (offset.Y * c));
        }

        int sw = source?.Width ?? texture.Width, sh = source?.Height ?? texture.Height;
        _batch.Draw(texture, at, source, color, rotation, new XnaVector2(sw * 0.5f, sh * 0.5f), new XnaVector2(size.X / sw, size.Y / sh), SpriteEffects.None, 0f);
    }

    /// <summary>Engine angles turn counter-clockwise on screen; the batch turns clockwise (y down).</summary>
    private static float Radians(float degrees) => -degrees * (MathF.PI / 180f);

    public static XnaColor Premultiplied(Color4 c, bool opaque = false)
    {
        float a = opaque ? 1f : Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    public void Dispose()
    {
        _frame?.Dispose();
        _clipped.Dispose();
        _batch.Dispose();
        _white.Dispose();
        _disc.Dispose();
    }
}
