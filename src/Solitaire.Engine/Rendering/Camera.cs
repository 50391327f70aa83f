using System.Numerics;
using Solitaire.Engine;

namespace Solitaire.Engine.Rendering;

/// <summary>An orthographic camera looking along +z; it shows 2 × <see cref="OrthographicSize"/> world units of height.</summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public Color4 BackgroundColor { get; set; } = Color4.Black;

    /// <summary>World units per screen pixel at the current screen height.</summary>
    public float UnitsPerPixel => 2f * OrthographicSize / MathF.Max(1, Scene.Screen.Height);

    public Vector3 ScreenToWorld(Vector2 screen)
    {
        Vector3 p = Transform.Position;
        float upp = UnitsPerPixel;
        float x = p.X + ((screen.X - (Scene.Screen.Width * 0.5f)) * upp);
        float y = p.Y - ((screen.Y - (Scene.Screen.Height * 0.5f)) * upp);
        return new Vector3(x, y, p.Z);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        Vector3 p = Transform.Position;
        float ppu = 1f / UnitsPerPixel;
        return new Vector2(((world.X - p.X) * ppu) + (Scene.Screen.Width * 0.5f), ((p.Y - world.Y) * ppu) + (Scene.Screen.Height * 0.5f));
    }
}
