namespace BetRunner.Engine;

/// <summary>
/// A designer's prefab: a named factory that builds a fresh object tree each time it is
/// instantiated. Build it through <see cref="Scene.Instantiate(Template, Transform?)"/>, which
/// holds back the components' awake calls until the whole tree exists.
/// </summary>
public sealed class Template
{
    private readonly Func<Scene, GameObject> _build;

    public Template(string name, Func<Scene, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal GameObject Build(Scene scene) => _build(scene);

    public override string ToString() => $"Template \"{Name}\"";
}
