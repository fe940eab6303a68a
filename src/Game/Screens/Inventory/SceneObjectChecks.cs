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
}
