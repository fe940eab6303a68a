/*
 * Checks that the coroutine from EngineHandler.IEMethodTimeOut, started on an empty component in a
 * headless world, waits in scaled game time and then calls its method a single time.
 */
using External_Tools;
using FortDefence.Engine;
using FortDefence.Engine.Testing;

namespace FortDefence.Game.Tests.Progress;

public class EngineHandlerTests
{
    private sealed class Host : Component
    {
    }

    [Fact]
    public void Calls_the_method_once_after_the_game_time_has_passed()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var owner = host.World.CreateObject("Owner").AddComponent<Host>();
        int calls = 0;

        owner.StartCoroutine(EngineHandler.IEMethodTimeOut(() => calls++, 0.5f));
        host.RunFrames(3);
        Assert.Equal(0, calls);

        host.World.Time.TimeScale = 0f;
        host.RunFrames(20);
        Assert.Equal(0, calls);

        host.World.Time.TimeScale = 1f;
        // Three frames of 0.1 s before the pause and three after it make 0.6 s, past the 0.5 s
        // delay.
        host.RunFrames(3);
        Assert.Equal(1, calls);
        host.RunFrames(10);
        Assert.Equal(1, calls);
    }
}
