/*
 * Checks that SeededRandom.Fork continues from the source's current point, whether or not numbers
 * were drawn before.
 */
using FortDefence.Engine;

namespace FortDefence.Engine.Tests.Core;

public class RandomForkTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(42, 1)]
    [InlineData(7, 1000)]
    public void AForkOfASeededSourceDrawsWhatTheSourceWouldFromThatPointOn(int seed, int drawnBefore)
    {
        var source = new SeededRandom(seed);
        for (int i = 0; i < drawnBefore; i++)
        {
            if (i % 3 == 0)
            {
                source.Value();
            }
            else
            {
                source.RangeInclusive(-5, i);
            }
        }

        var fork = source.Fork()!;
        // ToList takes the fork's 150 draws before the source makes its own, so a fork sharing
        // state with the source would push it ahead and the lists would differ.
        var fromFork = Enumerable.Range(0, 50).Select(i => (fork.Value(), fork.RangeInclusive(0, i), fork.Range(-1f, 1f))).ToList();
        var fromSource = Enumerable.Range(0, 50).Select(i => (source.Value(), source.RangeInclusive(0, i), source.Range(-1f, 1f))).ToList();

        Assert.Equal(fromSource, fromFork);
    }
}
