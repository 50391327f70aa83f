using System.Numerics;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Tweening;

namespace Solitaire.Engine.Tests.Tweening;

/// <summary>A real scene with a memory log, stepped in fixed frames.</summary>
internal sealed class TweenFixture
{
    public TweenFixture()
    {
        Log = new MemoryLog();
        Scene = new Scene(new EngineServices { Log = Log });
    }

    public MemoryLog Log { get; }
    public Scene Scene { get; }
    public Tweener Tweens => Scene.Tweens;

    public Transform Object(string name = "card", Vector3 position = default)
    {
        Transform t = Scene.CreateObject(name).Transform;
        t.Position = position;
        return t;
    }

    public SpriteRenderer Renderer(string name = "card") => Scene.CreateObject(name).AddComponent<SpriteRenderer>();

    public void Step(float dt = 0.1f, int frames = 1)
    {
        for (int i = 0; i < frames; i++) Scene.Step(default, dt);
    }
}

/// <summary>A UI-like element with a tint.</summary>
internal sealed class Tint : IColorTarget
{
    public Color4 Color { get; set; } = Color4.White;
}

/// <summary>A tint that lives on a scene object, so destroying the object removes it.</summary>
internal sealed class TintComponent : Component, IColorTarget
{
    public Color4 Color { get; set; } = Color4.White;
}

/// <summary>Counts calls; its delegates are made once.</summary>
internal sealed class Counter
{
    public Counter() => Action = () => Count++;

    public int Count { get; private set; }
    public Action Action { get; }
}
