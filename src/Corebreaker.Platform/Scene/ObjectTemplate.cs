using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>
/// A named builder that makes a fresh object tree each time it is instantiated. Creation entries of the
/// components it adds run after the builder returns, so the builder can set their fields first.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<GameObject> build;

    public ObjectTemplate(string name, Func<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal GameObject Instantiate(Vector3? position, Quaternion? rotation, Transform? parent, bool keepLocal)
    {
        var engine = Engine.Require();
        return engine.Build(() =>
        {
            var root = build();
            if (parent is not null) root.Transform.SetParent(parent, !keepLocal);
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
            return root;
        });
    }

    public override string ToString() => Name;
}
