namespace Sideways.Engine;

/// <summary>
/// A named builder of an object tree. Instantiating it builds a fresh tree; every component in it gets
/// its first calls only after the whole tree exists, so a component may look up its siblings and children
/// when created.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Action<SceneObject> _build;

    public ObjectTemplate(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal void Build(SceneObject root) => _build(root);

    public override string ToString() => $"ObjectTemplate '{Name}'";
}
