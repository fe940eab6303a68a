using FortDefence.Engine;

namespace FortDefence.Game.Battle;

/// <summary>The lists of units a fighter has seen come into reach, shared by allies and enemies.</summary>
internal static class TargetLists
{
    /// <summary>
    /// Drops units that are gone from the list (and from the set that mirrors it) up to the first
    /// that is still a T, and returns that one.
    /// </summary>
    public static T? FirstLive<T>(List<GameObject> seen, HashSet<GameObject> members) where T : class
    {
        for (int i = 0; i < seen.Count; i++)
        {
            var obj = seen[i];
            if (!obj.IsAlive())
            {
                seen.RemoveAt(i);
                members.Remove(obj);
                i--;
                continue;
            }
            var unit = obj.GetComponent<T>();
            if (unit != null)
            {
                return unit;
            }
        }
        return null;
    }
}
