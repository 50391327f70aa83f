namespace Solitaire.Engine.Rendering;

/// <summary>
/// Anything that carries a single tint colour (UI images and labels, sprite-like elements), so colour
/// fades can drive it without knowing its concrete type.
/// </summary>
public interface IColorTarget
{
    /// <summary>The element's colour, straight (non-premultiplied) alpha.</summary>
    Color4 Color { get; set; }
}
