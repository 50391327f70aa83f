using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;

namespace Solitaire.Engine;

/// <summary>
/// The frame loop. One call of <see cref="Step"/> is one frame, in this order:
/// <list type="number">
/// <item>take the host's input snapshot and the frame's elapsed real time; the UI sees the pointer
/// first;</item>
/// <item>run work posted to the main thread by other threads;</item>
/// <item>fixed steps from an accumulator of game time (at most <see cref="MaxFixedStepsPerFrame"/>;
/// what is left past the cap is dropped);</item>
/// <item>first-frame calls of components created since the last frame, then every-frame calls;</item>
/// <item>delayed calls by method name (game time), then tweens and tween delayed calls;</item>
/// <item>frame-stepped routines, then the routines waiting for the end of the frame;</item>
/// <item>destroy what was destroyed in this frame, children with their parent.</item>
/// </list>
/// The host then draws what <see cref="Render"/> lists.
/// </summary>
public sealed partial class Scene
{
    private float _fixedAccumulator;

    public int MaxFixedStepsPerFrame { get; set; } = 5;

    public void Step(in InputSnapshot input, float realDeltaSeconds)
    {
        // 1. input and clocks
        Clock.Advance(realDeltaSeconds);
        ClearReachedFrameRequest();
        Input.Begin(input);
        Ui.ProcessInput(Input);

        // 2. work from other threads
        MainThread.RunPending(Log);

        // 3. fixed steps
        RunFixedSteps();

        // 4. first frames, then frames
        RunFirstFrames();
        RunFrames();

        // 5. delayed calls and tweens
        DelayedCalls.Run();
        Tweens.Update(Clock.DeltaTime, Clock.RealDeltaTime);

        // 6. routines
        Routines.RunFrameSteps();
        Routines.RunEndOfFrame();

        // 7. destruction
        FlushDestroyed();
    }

    private void RunFixedSteps()
    {
        float step = Clock.FixedDeltaTime;
        if (step <= 0f) return;
        _fixedAccumulator += Clock.DeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= step && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= step;
            Clock.FixedTime += step;
            steps++;
            int count = _components.Count;
            for (int i = 0; i < count; i++)
            {
                Component c = _components[i];
                if (c.Started && !c.Removed && c.IsActiveAndEnabled) c.OnFixedStep();
            }
        }

        if (_fixedAccumulator >= step) _fixedAccumulator = 0f;
    }

    private void RunFirstFrames()
    {
        int count = _pendingFirstFrame.Count;
        if (count == 0) return;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            Component c = _pendingFirstFrame[i];
            if (c.Removed || c.SceneObject.IsDestroyed) continue;
            if (c.Created && c.IsActiveAndEnabled)
            {
                c.Started = true;
                c.OnFirstFrame();
            }
            else
            {
                _pendingFirstFrame[kept++] = c;
            }
        }

        // components added during these calls were appended after `count`
        int added = _pendingFirstFrame.Count - count;
        for (int i = 0; i < added; i++) _pendingFirstFrame[kept + i] = _pendingFirstFrame[count + i];
        _pendingFirstFrame.RemoveRange(kept + added, _pendingFirstFrame.Count - (kept + added));
    }

    private void RunFrames()
    {
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = _components[i];
            if (c.Started && !c.Removed && c.IsActiveAndEnabled) c.OnFrame();
        }
    }

    private void FlushDestroyed()
    {
        if (_destroyQueue.Count == 0) return;
        for (int i = 0; i < _destroyQueue.Count; i++) // destruction may queue more
        {
            SceneObject obj = _destroyQueue[i];
            obj.Transform.SetParent(null, keepWorldPosition: false);
            DestroyBelow(obj.Transform);
        }

        _destroyQueue.Clear();
        _components.RemoveAll(static c => c.Removed);
        _objects.RemoveAll(static o => o.IsDestroyed);
    }

    private void DestroyBelow(Transform t)
    {
        SceneObject o = t.SceneObject;
        for (int i = 0; i < t.ChildCount; i++) DestroyBelow(t.GetChild(i));
        Routines.DropOwnedBy(o);
        for (int i = 0; i < o.ComponentCount; i++)
        {
            Component c = o.GetComponentAt(i);
            if (c.Removed) continue;
            c.Removed = true;
            if (c is ISpriteSource source) _spriteSources.Remove(source);
            if (c.Created) c.OnDestroyed();
        }

        o.IsDestroyed = true;
    }

    /// <summary>Tells every component that the application quits.</summary>
    public void Quit()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            Component c = _components[i];
            if (c.Created && !c.Removed) c.OnQuit();
        }
    }

    /// <summary>Lists what to draw this frame: the camera's view, sprites in drawing order, then the UI.</summary>
    public void Render(RenderList list)
    {
        list.Clear();
        Camera? camera = MainCamera;
        if (camera is not null)
        {
            list.Background = camera.BackgroundColor;
            list.CameraPosition = camera.Transform.Position;
            list.OrthographicSize = camera.OrthographicSize;
        }

        for (int i = 0; i < Renderers.Count; i++)
        {
            SpriteRenderer r = Renderers[i];
            if (r.Sprite is null || !r.IsActiveAndEnabled) continue;
            Transform t = r.Transform;
            System.Numerics.Vector3 scale = t.LossyScale;
            list.AddSprite(new SpriteDraw
            {
                Sprite = r.Sprite,
                Position = t.Position,
                Scale = new System.Numerics.Vector2(scale.X, scale.Y),
                Rotation = t.Rotation,
                Color = r.Color,
                SortingOrder = r.SortingOrder,
            });
        }

        for (int i = 0; i < _spriteSources.Count; i++) _spriteSources[i].AppendSprites(list);
        list.SortSprites();
        Ui.Render(list);
    }
}

/// <summary>A component that draws sprites of its own (particles).</summary>
public interface ISpriteSource
{
    void AppendSprites(RenderList list);
}
