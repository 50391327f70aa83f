using System.Numerics;

namespace Solitaire.Engine;

/// <summary>
/// A recipe for a scene object and everything on it. <see cref="Scene.Instantiate"/> builds a fresh
/// copy each time, at a world position and under a parent.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> _build;

    /// <param name="name">The name new objects get (callers usually rename them).</param>
    /// <param name="build">Adds components and children to the freshly created root object.</param>
    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal SceneObject Build(Scene scene, Vector3 position, Transform? parent)
    {
        SceneObject root = scene.CreateObjectInactive(Name, parent);
        root.Transform.Position = position;
        _build(root);
        Scene.Activate(root);
        return root;
    }
}
