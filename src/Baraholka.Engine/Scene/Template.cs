namespace Baraholka.Engine.Scene;

/// A recipe that makes a fresh object tree under a parent, in place of copying a live object.
/// The recipe gets a new, still sleeping root; when it returns, the whole tree wakes at once in
/// hierarchy order, so every component sees its scene-set fields already filled.
public sealed class Template<T> where T : class
{
    private readonly string _name;
    private readonly Func<SceneObject, T> _build;

    public Template(string name, Func<SceneObject, T> build)
    {
        _name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public T Instantiate(SceneObject parent)
    {
        var root = new SceneObject(_name, parent);
        T result;
        using (root.SuspendActivation())
            result = _build(root);
        return result;
    }
}
