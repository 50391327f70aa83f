using System.Numerics;
using Solitaire.Engine;
using Solitaire.Engine.Rendering;

namespace ui;

/// <summary>
/// Fits the main camera to the screen: a reference sprite's width fills the screen's width, and the
/// camera is raised so that one edge of the designed view (half-height 5 around the camera's starting
/// position) stays where it was designed. A window can change size at any time on the desktop, so
/// the fit is taken again from the starting position whenever the screen changes.
/// <para>A screen wider than <see cref="DesignedScreen"/> (a landscape window) is fitted to its height
/// instead: the table is as large as the height allows while the designed bottom of the top bar stays
/// under the top bar and <see cref="LowestTableY"/> stays above the bottom bar, and no larger than
/// the reference width allows; the extra width shows cloth at the sides. The HUD's canvas then scales
/// with the screen's height, so the bars take <see cref="TopBarHeight"/> and
/// <see cref="BottomBarHeight"/> canvas units of it. At the designed shape both fits agree.</para>
/// </summary>
public class CameraManager : Component
{
    /// <summary>Half the visible height of the designed view, in world units.</summary>
    public const float DesignedHalfHeight = 5f;

    public SpriteRenderer? ReferenceRenderer;

    /// <summary>The portrait screen the table was laid out for, in pixels; zero: the width alone decides on every screen.</summary>
    public Vector2 DesignedScreen;

    /// <summary>Heights of the HUD's top and bottom bars in canvas units (pixels at the designed screen).</summary>
    public float TopBarHeight;
    public float BottomBarHeight;

    /// <summary>The lowest world height a landscape view keeps above the bottom bar: the room the columns get.</summary>
    public float LowestTableY;

    private float _referenceWidth;
    private Vector3 _start;
    private int _fittedRevision = -1;

    protected override void OnFirstFrame()
    {
        Camera? camera = Scene.MainCamera;
        if (ReferenceRenderer is null || camera is null) return;
        _referenceWidth = ReferenceWidth(ReferenceRenderer);
        _start = camera.Transform.Position;
        ReferenceRenderer.Enabled = false;
        Fit();
    }

    protected override void OnFrame()
    {
        if (_fittedRevision != Scene.Screen.Revision && _referenceWidth > 0f) Fit();
    }

    private void Fit()
    {
        Camera? camera = Scene.MainCamera;
        if (camera is null) return;
        _fittedRevision = Scene.Screen.Revision;
        int w = Scene.Screen.Width, h = Scene.Screen.Height;
        float s = FitSize(_referenceWidth, w, h);
        float y = _start.Y + MathF.Abs(s - DesignedHalfHeight);
        if (IsLandscape(w, h)) (s, y) = LandscapeFit(w, h);
        camera.OrthographicSize = s;
        camera.Transform.Position = new Vector3(_start.X, y, _start.Z);
    }

    /// <summary>Wider than the designed portrait screen.</summary>
    public bool IsLandscape(int width, int height) =>
        DesignedScreen.X > 0f && DesignedScreen.Y > 0f && width * DesignedScreen.Y > height * DesignedScreen.X;

    /// <summary>The orthographic size and camera height of a landscape screen.</summary>
    private (float Size, float Y) LandscapeFit(int width, int height)
    {
        float designedSize = FitSize(_referenceWidth, (int)DesignedScreen.X, (int)DesignedScreen.Y);
        float designedTop = _start.Y + MathF.Abs(designedSize - DesignedHalfHeight) + designedSize;
        float designedPixelsPerUnit = DesignedScreen.Y / (2f * designedSize);
        float underTopBar = designedTop - (TopBarHeight / designedPixelsPerUnit);

        float canvasScale = height / DesignedScreen.Y;
        float top = TopBarHeight * canvasScale, bottom = BottomBarHeight * canvasScale;
        float byWidth = width / _referenceWidth;
        float byHeight = (height - top - bottom) / MathF.Max(0.01f, underTopBar - LowestTableY);
        float pixelsPerUnit = MathF.Max(0.01f, MathF.Min(byWidth, byHeight));
        float size = height / (2f * pixelsPerUnit);
        return (size, underTopBar + (top / pixelsPerUnit) - size);
    }

    /// <summary>The orthographic size at which <paramref name="referenceWidth"/> fills the screen's width.</summary>
    public static float FitSize(float referenceWidth, int screenWidth, int screenHeight) =>
        referenceWidth * screenHeight / Math.Max(1, screenWidth) * 0.5f;

    private static float ReferenceWidth(SpriteRenderer renderer)
    {
        Sprite? sprite = renderer.Sprite;
        return sprite is null ? 0f : sprite.Size.X * MathF.Abs(renderer.Transform.LossyScale.X);
    }
}

/// <summary>A second holder of the same fitting step, for a layout container with its own reference.</summary>
public sealed class Container : CameraManager;
