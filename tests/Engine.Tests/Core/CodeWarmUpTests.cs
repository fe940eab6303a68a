/*
 * Awaits CodeWarmUp on this test assembly, then runs sample code and requires that the calling
 * thread compiled nothing. The samples are an iterator body and a generic method, each paired with
 * the result it must return.
 */
using System.Collections;
using System.Runtime;

namespace FortDefence.Engine.Tests.Core;

/// <summary>The warm-up compiles ahead the code a battle's frames would otherwise wait for the compiler on.</summary>
public class CodeWarmUpTests
{
    /// <summary>Code reached only through a routine's body or a generic method's type arguments.</summary>
    internal static class Fixture
    {
        /// <summary>
        /// Calling this only creates the iterator; its body runs in MoveNext, which is why the test
        /// has to drain it.
        /// </summary>
        public static IEnumerator Routine(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                yield return i * 2;
            }
        }

        public static int CountRecords()
        {
            var records = new List<Record> { new(), new() };
            return CountLive(records);
        }

        public static int CountLive<T>(List<T> items) where T : class
        {
            int live = 0;
            foreach (var item in items)
            {
                live += item != null ? 1 : 0;
            }
            return live;
        }

        internal sealed class Record;
    }

    /// <summary>
    /// Holds delegates and not results: running a sample while the data is built would compile it
    /// early and hide a gap in the warm-up.
    /// </summary>
    public static TheoryData<string, Func<int>, int> Reached() => new()
    {
        { "a routine's body", () => Drain(Fixture.Routine(3)), 3 },
        { "a generic method closed over the caller's type", Fixture.CountRecords, 2 },
    };

    [Theory]
    [MemberData(nameof(Reached))]
    public async Task RunsWithoutCompilingOnTheCallersThread(string what, Func<int> run, int expected)
    {
        await CodeWarmUp.Start(typeof(CodeWarmUpTests).Assembly);

        // Both counts are read with no await between them, so they belong to the same thread even
        // if the await above resumed on another.
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        int result = run();
        long compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;

        Assert.Equal(expected, result);
        Assert.True(compiled == 0, $"{what}: {compiled} method(s) compiled on first call");
    }

    private static int Drain(IEnumerator routine)
    {
        int steps = 0;
        while (routine.MoveNext())
        {
            steps++;
        }
        return steps;
    }
}
