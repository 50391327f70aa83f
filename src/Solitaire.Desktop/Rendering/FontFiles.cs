namespace Solitaire.Desktop.Rendering;

/// <summary>
/// The game's two font files (DejaVu Sans and its bold), read once: the text drawn on screen and the
/// card art's glyphs share the same bytes.
/// </summary>
internal sealed class FontFiles(string folder)
{
    private readonly Lazy<(byte[] Regular, byte[] Bold)> _bytes = new(
        () => (File.ReadAllBytes(Path.Combine(folder, "DejaVuSans.ttf")), File.ReadAllBytes(Path.Combine(folder, "DejaVuSans-Bold.ttf"))),
        LazyThreadSafetyMode.ExecutionAndPublication);

    public string Folder { get; } = folder;

    public byte[] Regular => _bytes.Value.Regular;

    public byte[] Bold => _bytes.Value.Bold;
}
