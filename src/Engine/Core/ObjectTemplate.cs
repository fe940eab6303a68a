namespace FortDefence.Engine;

/// <summary>
/// A named recipe for a ready object, what an editor would call a prefab. The object built from it
/// carries the template's name: the game tells spells apart by the name of their effect template.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Action<GameObject> build;

    public ObjectTemplate(string name, Action<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>Fills a freshly created, still-unawakened object.</summary>
    internal void Build(GameObject target) => build(target);

    public override string ToString() => Name;
}
