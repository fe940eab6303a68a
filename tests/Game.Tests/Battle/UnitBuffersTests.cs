/*
 * Checks the shared empty list and set that UnitBuffers exposes for each unit type: one test tries
 * to grow them and hand them back, the other reads them from eight threads at once. Each test uses
 * its own private type argument, because a generic class keeps separate statics per type and both
 * tests count on untouched ones.
 */
using FortDefence.Game.Battle;

namespace FortDefence.Game.Tests.Battle;

public class UnitBuffersTests
{
    // Types of their own, so no other test's units share these pools or empty lists.
    private sealed class FirstUse;
    private sealed class OnThreads;

    [Fact]
    public void TheSharedEmptyListsOfTheGoneAreNeverHandedOutOrGivenRoom()
    {
        var noList = UnitBuffers<FirstUse>.NoList;
        var noSet = UnitBuffers<FirstUse>.NoSet;
        // Growth to 40 would show below as a capacity above 0, and an instance accepted by Give
        // could come back from the next Take.
        UnitBuffers<FirstUse>.MakeRoom(noList, 40);
        UnitBuffers<FirstUse>.MakeRoom(noSet, 40);
        UnitBuffers<FirstUse>.Give(noList);
        UnitBuffers<FirstUse>.Give(noSet);

        Assert.Same(noList, UnitBuffers<FirstUse>.NoList);
        Assert.Same(noSet, UnitBuffers<FirstUse>.NoSet);
        Assert.Equal(0, noList.Capacity);
        // EnsureCapacity(0) asks for no room and returns the set's present capacity.
        Assert.Equal(0, noSet.EnsureCapacity(0));
        Assert.NotSame(noList, UnitBuffers<FirstUse>.TakeList());
        Assert.NotSame(noSet, UnitBuffers<FirstUse>.TakeSet());
    }

    [Fact]
    public void EveryThreadSeesTheSameEmptyListsFromTheirFirstUse()
    {
        const int threads = 8;
        // Holds the threads until all eight have arrived, so their first reads of the statics fall
        // close together.
        using var start = new Barrier(threads);
        var seen = new (List<OnThreads> List, HashSet<OnThreads> Set)[threads];
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = (UnitBuffers<OnThreads>.NoList, UnitBuffers<OnThreads>.NoSet);
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Assert.All(seen, s => Assert.Same(UnitBuffers<OnThreads>.NoList, s.List));
        Assert.All(seen, s => Assert.Same(UnitBuffers<OnThreads>.NoSet, s.Set));
    }
}
