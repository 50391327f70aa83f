using System.Numerics;
using Solitaire.Engine;

namespace ui;

/// <summary>
/// Spins a decorative object, such as a "sending" spinner, about its own z axis at a constant speed
/// in game time. The speed is taken on the first frame; changing it later has no effect.
/// </summary>
public sealed class Rotate : Component
{
    /// <summary>Degrees per second, 0 to 360.</summary>
    public float rotateSpeed = 360f;

    private Vector3 _rotate;

    protected override void OnFirstFrame() => _rotate = Vector3.UnitZ * rotateSpeed;

    protected override void OnFrame()
    {
        if (_rotate == Vector3.Zero || Scene.Clock.DeltaTime <= 0f) return; // stopped game time stops it at once
        Transform.Rotate(_rotate * Scene.Clock.SmoothDeltaTime);
        Scene.RequestFrameAfter(0f); // a spinning object changes every frame
    }
}
