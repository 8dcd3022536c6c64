namespace Tangloop.Engine.Scene;

/// <summary>
/// A recipe for a subtree: a name and a build function that adds components, settings and children to a
/// fresh root node. Each <see cref="World.Instantiate(Template, Node?)"/> makes a new, independent copy.
/// </summary>
public sealed class Template
{
    public Template(string name, Action<Node> build)
    {
        this.name = name;
        this.build = build;
    }

    public string name { get; }
    internal Action<Node> build { get; }

    public override string ToString() => name;
}
