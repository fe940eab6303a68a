namespace FortDefence.Engine;

/// <summary>
/// Assets by path, as a resource folder would hold them ("SpellsDataBase/FrostFloor").
/// Content registers them at start-up; the game loads a whole folder or one asset.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);
    private readonly List<string> order = new();

    public void Register(string path, object asset)
    {
        path = Normalize(path);
        if (!assets.ContainsKey(path))
        {
            order.Add(path);
        }
        assets[path] = asset;
    }

    public T? Load<T>(string path) where T : class =>
        assets.TryGetValue(Normalize(path), out var asset) ? asset as T : null;

    /// <summary>Every asset of type T directly or deeper under the folder, in registration order.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        var prefix = Normalize(folder) + "/";
        var list = new List<T>();
        foreach (var path in order)
        {
            if (path.StartsWith(prefix, StringComparison.Ordinal) && assets[path] is T t)
            {
                list.Add(t);
            }
        }
        return list;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
