/*
 * Checks the rendering code's arithmetic without opening a window. PngWriterTests writes a small
 * picture and reads it back through Picture, and checks the chunk checksum against known values.
 * ScreenMathTests calls static methods of FrameRenderer, SpriteArt and GameWindow with fixed
 * numbers for positions, texture sizes, window sizes and the title.
 */
using System.Numerics;
using Solitaire.Desktop.Rendering;
using Solitaire.Engine.Rendering;

namespace Solitaire.Desktop.Tests.Rendering;

public class PngWriterTests
{
    /// <summary>
    /// Crc works on the running register alone: the caller passes the all-ones start value and
    /// inverts the result, as the two XOR constants here do.
    /// </summary>
    [Theory]
    [InlineData("123456789", 0xCBF43926u)] // the standard CRC-32 check value
    [InlineData("IEND", 0xAE426082u)] // every PNG's last chunk
    public void The_chunk_checksum_is_the_standard_crc32(string text, uint expected) =>
        Assert.Equal(expected, PngWriter.Crc(0xFFFFFFFFu, System.Text.Encoding.ASCII.GetBytes(text)) ^ 0xFFFFFFFFu);

    [Fact]
    public void Pixels_come_back_from_the_file_in_place()
    {
        const int w = 37, h = 11; // odd sizes: rows must not be padded or swapped
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = ((y * w) + x) * 4;
                // Red follows x, green follows y and blue both, so swapped axes or channels change
                // the picture. The largest values, 36 * 7 = 252 and 10 * 23 = 230, fit a byte
                // without wrapping.
                rgba[i] = (byte)(x * 7);
                rgba[i + 1] = (byte)(y * 23);
                rgba[i + 2] = (byte)((x * y) % 251);
                rgba[i + 3] = 255;
            }
        }

        using var temp = new TempFolder();
        string path = temp.File("p.png");
        // The stream is closed before the file is read, so all its bytes are on disk.
        using (FileStream f = File.Create(path)) PngWriter.Write(f, rgba, w, h);

        Picture read = Picture.ReadPng(path);
        Assert.Equal((w, h), (read.Width, read.Height));
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = ((y * w) + x) * 4;
                Assert.Equal((rgba[i], rgba[i + 1], rgba[i + 2]), read[x, y]);
            }
        }
    }
}

public class ScreenMathTests
{
    [Theory]
    [InlineData("camera centre is the screen centre", 0f, 0f, 0f, 0f, 270f, 480f)]
    [InlineData("world y up is screen y down", 0f, 1f, 0f, 0f, 270f, 390f)]
    [InlineData("world x right is screen x right", 1f, 0f, 0f, 0f, 360f, 480f)]
    [InlineData("a raised camera moves the world down", 0f, 0f, 0f, 1f, 270f, 570f)]
    public void World_points_land_where_the_camera_shows_them(string name, float wx, float wy, float cx, float cy, float sx, float sy)
    {
        // The second argument is half the visible height in units: 960 / (2 * 480 / 90) = 90.
        float ppu = FrameRenderer.PixelsPerUnit(960, 480f / 90f); // 90 pixels per unit
        // For a world y of 1 the screen y is 480 - 90 = 390; for a camera y of 1 it is 480 + 90 =
        // 570.
        Microsoft.Xna.Framework.Vector2 p = FrameRenderer.WorldToScreen(new Vector3(wx, wy, 0f), new Vector3(cx, cy, -10f), ppu, 540, 960);
        Assert.True(MathF.Abs(p.X - sx) < 0.01f && MathF.Abs(p.Y - sy) < 0.01f, $"{name}: ({p.X}, {p.Y})");
    }

    /// <summary>
    /// Each side is size * pixels per unit * 1.25, or size * 1.25 for UI pictures: 0.76 * 90 * 1.25
    /// = 85.5 gives 86, and 72 * 1.25 = 90. The cap of 2048 applies to one side alone, so the
    /// spark's height stays 112.
    /// </summary>
    [Theory]
    [InlineData("card/HA", 0.76f, 1.06f, 90f, 86, 119)]
    [InlineData("ui/star", 72f, 72f, 90f, 90, 90)] // UI pictures are sized in pixels
    [InlineData("fx/spark", 100f, 1f, 90f, 2048, 112)] // capped; 112.5 rounds to even
    public void Textures_are_painted_at_their_drawn_size_and_a_quarter(string name, float w, float h, float ppu, int tw, int th)
    {
        (int W, int H) size = SpriteArt.TextureSize(new Sprite(name, new Vector2(w, h)), ppu, Vector2.Zero);
        Assert.Equal((tw, th), size);
    }

    /// <summary>
    /// The drawn size replaces the sprite's own 72 × 72 before the quarter is added: 200 * 1.25 =
    /// 250 and 100 * 1.25 = 125.
    /// </summary>
    [Fact]
    public void A_ui_picture_drawn_larger_is_painted_at_the_larger_size()
    {
        (int W, int H) size = SpriteArt.TextureSize(new Sprite("ui/star", new Vector2(72f, 72f)), 90f, new Vector2(200f, 100f));
        Assert.Equal((250, 125), size);
    }

    /// <summary>
    /// On the 768 px high display the height becomes 720 and the width follows the shape: 720 * 540
    /// / 960 = 405. A display of 0 × 0 leaves the size as asked.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1920, 1080, 540, 960)]
    [InlineData(540, 960, 1280, 1024, 540, 960)]
    [InlineData(540, 960, 1366, 768, 405, 720)]
    [InlineData(540, 960, 0, 0, 540, 960)]
    public void The_window_shrinks_to_fit_a_small_display_keeping_its_shape(int w, int h, int dw, int dh, int ew, int eh) =>
        Assert.Equal((ew, eh), GameWindow.FitToDisplay(w, h, dw, dh));

    /// <summary>
    /// Landscape sizes are 1.6 times as wide as high (825 * 1.6 = 1320) until the screen's width
    /// limits them: 780 * 1.6 = 1248 is cut to 1232. Tall ones keep 9:16, so 1591 gives 894.9, cut
    /// to 894. A square screen gets the portrait table.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1320, 825)] // wide: the landscape table at four fifths of the height
    [InlineData(2560, 1440, 1780, 1113)]
    [InlineData(1280, 1024, 1232, 780)] // as wide as the screen allows
    [InlineData(1366, 768, 1024, 640)] // never below the smallest window
    [InlineData(1080, 1920, 894, 1591)] // tall: the portrait table
    [InlineData(800, 800, 480, 640)]
    [InlineData(0, 0, 540, 960)] // no screen to ask
    public void With_no_size_set_the_window_suits_the_screen(int dw, int dh, int ew, int eh) =>
        Assert.Equal((ew, eh), GameWindow.SizeForScreen(dw, dh));

    /// <summary>
    /// Seed 0 leaves the deal number out of the title.
    /// </summary>
    [Theory]
    [InlineData(64076, "Solitaire — Deal #64076")]
    [InlineData(9176, "Solitaire — Deal #9176")]
    [InlineData(0, "Solitaire")]
    public void The_title_names_the_deal(int seed, string title) => Assert.Equal(title, GameWindow.Title(seed));
}
