using Solitaire.Engine.Time;

namespace Solitaire.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, in this order over an object's life:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the component is added to an object that is active, or
/// when its object first becomes active;</item>
/// <item><see cref="OnFirstFrame"/> once, in the first frame after creation (before any
/// <see cref="OnFrame"/>), and only while the object is active;</item>
/// <item><see cref="OnFixedStep"/> at each fixed step and <see cref="OnFrame"/> once per frame, while
/// the object is active and the component enabled;</item>
/// <item><see cref="OnQuit"/> when the application quits;</item>
/// <item><see cref="OnDestroyed"/> at the end of the frame in which the object was destroyed.</item>
/// </list>
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached.");
    public Transform Transform => SceneObject.Transform;
    public Scene Scene => SceneObject.Scene;
    public string Name => SceneObject.Name;

    public bool Enabled { get; set; } = true;

    /// <summary>Enabled, and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Enabled && _sceneObject is { ActiveInHierarchy: true };

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool Removed { get; set; }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnQuit() { }
    protected internal virtual void OnDestroyed() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>
    /// Calls <paramref name="method"/> after <paramref name="delaySeconds"/> of game time. The call is
    /// known by <paramref name="methodName"/> (give <c>nameof</c> of the method), so
    /// <see cref="CancelInvoke(string)"/> and <see cref="IsInvoking"/> find it; the returned handle
    /// cancels just this call. It is dropped when this object is destroyed.
    /// </summary>
    public DelayedCallHandle Invoke(string methodName, Action method, float delaySeconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        ArgumentNullException.ThrowIfNull(method);
        return Scene.DelayedCalls.Schedule(this, methodName, method, delaySeconds);
    }

    /// <summary>Cancels every delayed call pending on this component.</summary>
    public void CancelInvoke() => Scene.DelayedCalls.Cancel(this, null);

    /// <summary>Cancels the delayed calls of that method name pending on this component.</summary>
    public void CancelInvoke(string methodName) => Scene.DelayedCalls.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => Scene.DelayedCalls.IsPending(this, methodName);

    /// <summary>Starts a frame-stepped routine owned by this component; its first step runs at once.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => Scene.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle handle) => Scene.Routines.Stop(handle);
}
