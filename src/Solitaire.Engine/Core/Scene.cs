using System.Numerics;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Facts;
using Solitaire.Engine.Input;
using Solitaire.Engine.Physics;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Storage;
using Solitaire.Engine.Time;
using Solitaire.Engine.Tweening;
using Solitaire.Engine.Ui;

namespace Solitaire.Engine;

/// <summary>
/// The world of scene objects and the services they share: clocks, delayed calls, routines, tweens,
/// colliders, renderers, UI and input. A component reaches its own scene; nothing reaches a scene
/// through a static, so several scenes can live side by side.
/// </summary>
public sealed partial class Scene
{
    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _pendingFirstFrame = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<ISpriteSource> _spriteSources = [];

    public Scene(EngineServices services)
    {
        Services = services;
        Clock = new GameClock();
        DelayedCalls = new DelayedCalls(Clock);
        Routines = new Routines(Clock);
        Tweens = new Tweener(Clock, services.Log);
        Ui = new UiSystem(this);
    }

    public EngineServices Services { get; }
    public ILog Log => Services.Log;
    public IPreferenceStore Prefs => Services.Prefs;
    public ScreenInfo Screen => Services.Screen;
    public AppInfo App => Services.App;
    public GameClock Clock { get; }
    public DelayedCalls DelayedCalls { get; }
    public Routines Routines { get; }
    public Tweener Tweens { get; }
    public Physics2D Physics { get; } = new();
    public RendererRegistry Renderers { get; } = new();
    public UiSystem Ui { get; }
    public InputState Input { get; } = new();
    public MainThreadQueue MainThread => Services.MainThread;
    public SpriteCatalog Sprites { get; } = new();

    /// <summary>The camera the scene is drawn through.</summary>
    public Camera? MainCamera { get; set; }

    public int ObjectCount => _objects.Count;

    /// <summary>Components registered with the scene, destroyed ones included until the end of their frame.</summary>
    internal int ComponentCount => _components.Count;

    /// <summary>Components waiting for their first frame, and components that draw sprites of their own.</summary>
    internal (int PendingFirstFrame, int SpriteSources) WaitingCounts => (_pendingFirstFrame.Count, _spriteSources.Count);

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name);
        _objects.Add(obj);
        if (parent is not null) obj.Transform.SetParent(parent, keepWorldPosition: false);
        return obj;
    }

    internal SceneObject CreateObjectInactive(string name, Transform? parent)
    {
        SceneObject obj = CreateObject(name, parent);
        obj.SetActive(false);
        return obj;
    }

    internal static void Activate(SceneObject obj) => obj.SetActive(true);

    /// <summary>Builds a new object from a template at a world position, under a parent.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Transform? parent = null) =>
        template.Build(this, position, parent);

    /// <summary>Destroys the object and its children at the end of the current frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        MarkDestroyed(obj.Transform);
        _destroyQueue.Add(obj);
    }

    private static void MarkDestroyed(Transform t)
    {
        t.SceneObject.IsDestroyed = true;
        for (int i = 0; i < t.ChildCount; i++) MarkDestroyed(t.GetChild(i));
    }

    internal void Register(Component component)
    {
        _components.Add(component);
        _pendingFirstFrame.Add(component);
        if (component is ISpriteSource source) _spriteSources.Add(source);
        if (component.SceneObject.ActiveInHierarchy) Create(component);
    }

    private static void Create(Component component)
    {
        if (component.Created) return;
        component.Created = true;
        component.OnCreated();
    }

    internal static void OnObjectActivated(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        CreateBelow(obj.Transform);
    }

    private static void CreateBelow(Transform t)
    {
        SceneObject o = t.SceneObject;
        if (!o.ActiveSelf) return;
        for (int i = 0; i < o.ComponentCount; i++) Create(o.GetComponentAt(i));
        for (int i = 0; i < t.ChildCount; i++) CreateBelow(t.GetChild(i));
    }

    /// <summary>The first live component of that type on an active object, in creation order.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            Component c = _components[i];
            if (c is T match && !c.Removed && !c.SceneObject.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy))
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Fills <paramref name="results"/> with every live component of that type; returns the count.</summary>
    public int FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        for (int i = 0; i < _components.Count; i++)
        {
            Component c = _components[i];
            if (c is T match && !c.Removed && !c.SceneObject.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy))
            {
                results.Add(match);
            }
        }

        return results.Count;
    }

    /// <summary>The first live object of that name.</summary>
    public SceneObject? FindObject(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            SceneObject o = _objects[i];
            if (!o.IsDestroyed && o.Name == name) return o;
        }

        return null;
    }
}
