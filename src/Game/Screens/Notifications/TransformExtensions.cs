using FortDefence.Engine;

namespace FortDefence.Game.Screens;

internal static class TransformExtensions
{
    /// <summary>An editor-set container that is set and not removed.</summary>
    public static bool IsAlive(this Transform? transform) => transform != null && !transform.GameObject.IsDestroyed;
}
