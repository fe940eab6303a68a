using System.Collections;
using FortDefence.Engine;

namespace External_Tools;

public static class EngineHandler
{
    /// <summary>
    /// A routine that waits <paramref name="timeOut"/> seconds of game time (standing still while the
    /// game is paused) and then calls <paramref name="method"/> once. Start it on a component.
    /// </summary>
    public static IEnumerator IEMethodTimeOut(Action method, float timeOut)
    {
        ArgumentNullException.ThrowIfNull(method);
        return Run(method, timeOut);
    }

    private static IEnumerator Run(Action method, float timeOut)
    {
        yield return new WaitForSeconds(timeOut);
        method();
    }
}
