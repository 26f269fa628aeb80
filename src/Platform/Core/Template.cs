namespace Trilane.Platform;

/// <summary>
/// A template builds a fresh object tree each time it is copied. The builder creates the root
/// (and its children) with <see cref="Engine.Create"/>; the engine places it and wakes it.
/// </summary>
public sealed class Template
{
    readonly Func<Engine, GameObject> build;

    public Template(string name, Func<Engine, GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>The type whose code builds the copies, so a host can compile it ahead.</summary>
    public Type? BuilderType => build.Method.DeclaringType;

    internal GameObject Build(Engine engine) => build(engine);
}
