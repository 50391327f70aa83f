using System.Numerics;
using Solitaire.Engine;
using Solitaire.Engine.Rendering;

namespace ui;

/// <summary>
/// Fits the main camera to the screen: a reference sprite's width fills the screen's width, and the
/// camera is raised so that one edge of the designed view (half-height 5 around the camera's starting
/// position) stays where it was designed. A window can change size at any time on the desktop, so
/// the fit is taken again from the starting position whenever the screen changes. On a screen wider
/// than the table is tall the orthographic size is kept at least <see cref="MinOrthographicSize"/>,
/// so the whole table stays in view and the extra width shows more of the cloth at the sides.
/// </summary>
public class CameraManager : Component
{
    /// <summary>Half the visible height of the designed view, in world units.</summary>
    public const float DesignedHalfHeight = 5f;

    public SpriteRenderer? ReferenceRenderer;

    /// <summary>The smallest orthographic size a fit may give; 0 lets the width alone decide.</summary>
    public float MinOrthographicSize;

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
        float s = FitSize(_referenceWidth, Scene.Screen.Width, Scene.Screen.Height);
        if (s < MinOrthographicSize) s = MinOrthographicSize;
        camera.OrthographicSize = s;
        camera.Transform.Position = new Vector3(_start.X, _start.Y + MathF.Abs(s - DesignedHalfHeight), _start.Z);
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
