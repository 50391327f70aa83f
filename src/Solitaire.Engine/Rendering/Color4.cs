/*
 * Holds a colour as floats and converts it to and from bytes and hex text. Parsing checks the
 * marker and every digit first, then picks a layout by length and builds the colour through the
 * byte conversion. Channels are not clamped when stored, only when written as hex.
 */
using System.Globalization;

namespace Solitaire.Engine.Rendering;

/// <summary>A colour as four floats, red, green, blue and alpha, each nominally in 0..1.</summary>
public readonly record struct Color4(float R, float G, float B, float A)
{
    public static readonly Color4 White = new(1, 1, 1, 1);
    public static readonly Color4 Black = new(0, 0, 0, 1);
    public static readonly Color4 Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Blends each channel, alpha included, on its own; t is not clamped, so 1.5 goes past b by
    /// half the distance.
    /// </summary>
    public static Color4 Lerp(Color4 a, Color4 b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    public static Color4 FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Parses an HTML colour: "#RGB", "#RRGGBB", "#RGBA" or "#RRGGBBAA". Returns false and leaves
    /// <paramref name="color"/> as all zeros when the text is not such a colour.
    /// </summary>
    public static bool TryParseHtml(string? text, out Color4 color)
    {
        color = default;
        if (string.IsNullOrEmpty(text) || text[0] != '#') return false;
        ReadOnlySpan<char> hex = text.AsSpan(1);
        foreach (char c in hex)
        {
            // Checking every digit here keeps Nibble and Byte from throwing on bad text later.
            if (!char.IsAsciiHexDigit(c)) return false;
        }

        switch (hex.Length)
        {
            case 3:
            case 4:
                {
                    byte r = Nibble(hex[0]), g = Nibble(hex[1]), b = Nibble(hex[2]);
                    byte a = hex.Length == 4 ? Nibble(hex[3]) : (byte)15;
                    // Times 17 repeats the digit: A is 10, and 170 is AA. A missing alpha of 15
                    // becomes 255, opaque.
                    color = FromBytes((byte)(r * 17), (byte)(g * 17), (byte)(b * 17), (byte)(a * 17));
                    return true;
                }
            case 6:
            case 8:
                {
                    byte r = Byte(hex, 0), g = Byte(hex, 2), b = Byte(hex, 4);
                    byte a = hex.Length == 8 ? Byte(hex, 6) : (byte)255;
                    color = FromBytes(r, g, b, a);
                    return true;
                }
            default:
                return false;
        }
    }

    /// <summary>
    /// Drops alpha and writes no leading #, so TryParseHtml accepts the result only once one is put
    /// in front.
    /// </summary>
    public string ToHtml() => string.Create(CultureInfo.InvariantCulture,
        $"{ToByte(R):X2}{ToByte(G):X2}{ToByte(B):X2}");

    /// <summary>
    /// Clamps before the cast, since 1.2 gives 306, which would wrap to 50 as a byte.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    private static byte Nibble(char c) => (byte)Convert.ToInt32(c.ToString(), 16);
    private static byte Byte(ReadOnlySpan<char> s, int at) =>
        byte.Parse(s.Slice(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}
