using FortDefence.Engine;

namespace FortDefence.Game.Screens.Inventory;

/// <summary>Editor-set objects of the armory and inventory screens may be missing: a step on one that is not there is skipped.</summary>
internal static class SceneObjectChecks
{
    public static void SetActiveIfAlive(this GameObject? obj, bool value)
    {
        if (obj.IsAlive())
        {
            obj!.SetActive(value);
        }
    }

    public static bool IsAlive(this Transform? container) => container != null && container.GameObject.IsAlive();

    /// <summary>Removes every entry of a list, out of it at once, so a list rebuilt in the same frame never shows one twice.</summary>
    public static void DestroyChildren(this Transform? container)
    {
        if (!container.IsAlive())
        {
            return;
        }
        foreach (var child in container!.Children.ToArray())
        {
            child.GameObject.SetActive(false);
            child.SetParent(null);
            child.GameObject.World.Destroy(child.GameObject);
        }
    }
}
