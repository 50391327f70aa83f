using Solitaire.Engine.Facts;

namespace Solitaire.Desktop.Input;

/// <summary>The window system's clipboard, through the SDL2 library the window runs on (found when first read).</summary>
internal sealed class SdlClipboard : IClipboard
{
    private SdlLibrary? _sdl;
    private bool _looked;

    public string? GetText()
    {
        if (!_looked)
        {
            _looked = true;
            _sdl = SdlLibrary.TryLoad();
        }

        return _sdl?.ClipboardText();
    }
}
