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

    /// <summary>
    /// Objects of this template are parked when destroyed and handed out again by the next instantiate:
    /// for short-lived effects made many times a minute. Their components reset in <see cref="Component.OnReuse"/>.
    /// </summary>
    public bool Pooled { get; init; }
}
