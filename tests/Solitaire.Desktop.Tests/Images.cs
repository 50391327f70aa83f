using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Solitaire.Desktop.Tests;

/// <summary>An 8-bit RGB picture read from a PNG (the game's screenshots) or an X window dump (xwd).</summary>
internal sealed class Picture(int width, int height, byte[] rgb)
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = ((y * Width) + x) * 3;
            return (rgb[i], rgb[i + 1], rgb[i + 2]);
        }
    }

    /// <summary>Pixels in the rectangle that pass the test.</summary>
    public int Count(int left, int top, int right, int bottom, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, top); y < Math.Min(Height, bottom); y++)
        {
            for (int x = Math.Max(0, left); x < Math.Min(Width, right); x++)
            {
                if (test(this[x, y])) n++;
            }
        }

        return n;
    }

    public Picture Crop(int left, int top, int width, int height)
    {
        var rgbOut = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                (byte r, byte g, byte b) = this[left + x, top + y];
                int o = ((y * width) + x) * 3;
                rgbOut[o] = r;
                rgbOut[o + 1] = g;
                rgbOut[o + 2] = b;
            }
        }

        return new Picture(width, height, rgbOut);
    }

    public static bool Near((byte R, byte G, byte B) p, int r, int g, int b, int tolerance) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    public static bool IsWhite((byte R, byte G, byte B) p) => p.R > 225 && p.G > 225 && p.B > 225;

    public static bool IsRedInk((byte R, byte G, byte B) p) => p.R > 150 && p.G < 90 && p.B < 100;

    /// <summary>Reads an 8-bit RGB or RGBA PNG, checking every chunk's CRC.</summary>
    public static Picture ReadPng(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        if (!file.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A })) throw new InvalidDataException("not a PNG");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int at = 8;
        while (at < file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = Encoding.ASCII.GetString(file, at + 4, 4);
            ReadOnlySpan<byte> data = file.AsSpan(at + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 8 + length));
            if (Crc32(file.AsSpan(at + 4, length + 4)) != crc) throw new InvalidDataException($"bad CRC in {type}");
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (data[8] != 8) throw new InvalidDataException("not 8-bit");
                    channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("colour type " + data[9]) };
                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
            }

            at += 12 + length;
            if (type == "IEND") break;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] bytes = raw.ToArray();
        int stride = width * channels;
        var prev = new byte[stride];
        var line = new byte[stride];
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            int filter = bytes[y * (stride + 1)];
            Array.Copy(bytes, (y * (stride + 1)) + 1, line, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? line[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                line[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("filter " + filter),
                });
            }

            for (int x = 0; x < width; x++) Array.Copy(line, x * channels, rgb, ((y * width) + x) * 3, 3);
            (prev, line) = (line, prev);
        }

        return new Picture(width, height, rgb);
    }

    /// <summary>Reads an xwd dump of a 24- or 32-bit TrueColor screen (ZPixmap).</summary>
    public static Picture ReadXwd(string path)
    {
        byte[] f = File.ReadAllBytes(path);
        uint U(int field) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(field * 4));
        int headerSize = (int)U(0);
        int width = (int)U(4), height = (int)U(5);
        int byteOrder = (int)U(7), bitsPerPixel = (int)U(11), bytesPerLine = (int)U(12);
        uint redMask = U(14), greenMask = U(15), blueMask = U(16);
        int colours = (int)U(19);
        // Xvfb at depth 24 packs 3 bytes a pixel into lines padded to 4 bytes a pixel
        int bytesPerPixel = bitsPerPixel / 8;
        if (U(2) != 2 || bytesPerPixel is not (3 or 4) || bytesPerLine < width * bytesPerPixel) throw new InvalidDataException($"xwd format {U(2)} with {bitsPerPixel} bits and {bytesPerLine} bytes per line");
        int data = headerSize + (colours * 12);
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int o = data + (y * bytesPerLine) + (x * bytesPerPixel);
                uint v = 0;
                for (int k = 0; k < bytesPerPixel; k++)
                {
                    v |= byteOrder == 0 ? (uint)f[o + k] << (8 * k) : (uint)f[o + k] << (8 * (bytesPerPixel - 1 - k));
                }

                int i = ((y * width) + x) * 3;
                rgb[i] = Channel(v, redMask);
                rgb[i + 1] = Channel(v, greenMask);
                rgb[i + 2] = Channel(v, blueMask);
            }
        }

        return new Picture(width, height, rgb);
    }

    private static byte Channel(uint value, uint mask)
    {
        int shift = System.Numerics.BitOperations.TrailingZeroCount(mask);
        return (byte)((value & mask) >> shift);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>CRC-32 written out independently of the game's, bit by bit.</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }

        return ~crc;
    }
}
