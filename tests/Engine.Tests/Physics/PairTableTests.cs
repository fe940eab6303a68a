namespace FortDefence.Engine.Tests.Physics;

public class PairTableTests
{
    [Fact]
    public void AddsFindsAndRemovesLikeADictionaryThroughGrowthAndCollidingRuns()
    {
        var table = new PairTable();
        var reference = new Dictionary<long, int>();
        var random = new Random(3);
        for (int step = 0; step < 20_000; step++)
        {
            // Few distinct ids, so keys come back after removal, the table stays small and its
            // probe runs wrap round its end; later more ids, so it has to grow.
            int ids = step < 10_000 ? 6 : 60;
            long key = ((long)random.Next(1, ids) << 32) | (uint)random.Next(1, ids);
            switch (random.Next(3))
            {
                case 0:
                    table.Set(key, step);
                    reference[key] = step;
                    break;
                case 1:
                    Assert.Equal(reference.Remove(key), table.Remove(key));
                    break;
                default:
                    Assert.Equal(reference.TryGetValue(key, out int expected), table.TryGetValue(key, out int actual));
                    Assert.Equal(expected, actual);
                    break;
            }
            Assert.Equal(reference.Count, table.Count);
        }
        foreach (var (key, value) in reference)
        {
            Assert.True(table.TryGetValue(key, out int found));
            Assert.Equal(value, found);
        }
    }
}
