using System.Numerics;

namespace Twofold.Engine;

/// <summary>
/// A recipe for an object: a name and a builder that adds its components and children.
/// Instances are made with <see cref="Runtime.Instantiate(Template, Vector3, Transform?)"/>.
/// </summary>
public sealed class Template
{
    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }
    public Action<SceneObject> Build { get; }
}
