using System.Numerics;

namespace FortDefence.Engine.Tests.Navigation;

/// <summary>
/// Planning's quick ways against the plain ones kept here, on grids strewn with random
/// footprints: the sight test against every sample looked at, the search against a textbook one.
/// </summary>
public class PlanningTests
{
    private static NavGrid RandomGrid(Random random, out Bounds area)
    {
        area = new Bounds(new Vector3(-6, 0, -4), new Vector3(5, 0, 7));
        var obstacles = new List<NavObstacle>();
        int count = random.Next(1, 14);
        for (int i = 0; i < count; i++)
        {
            float angle = random.Next(3) == 0 ? (float)random.NextDouble() * MathF.Tau : 0f;
            var obstacle = new NavObstacle
            {
                Carve = random.Next(6) != 0,
                Footprint = new Footprint(new Vector2(Next(random, -7, 6), Next(random, -5, 8)),
                    new Vector2(MathF.Cos(angle), MathF.Sin(angle)), Next(random, 0.05f, 2.5f), Next(random, 0.05f, 1.5f)),
            };
            obstacles.Add(obstacle);
        }
        var grid = new NavGrid();
        grid.Rebuild(area, random.Next(2) == 0 ? 0.15f : 0.37f, 0.2f, obstacles);
        return grid;
    }

    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    private static Vector2 Point(Random random, NavGrid grid, Vector2 near)
    {
        return random.Next(5) switch
        {
            // Off the grid, on a cell's corner, a little way from the last point, anywhere.
            0 => new Vector2(Next(random, -20, 20), Next(random, -20, 20)),
            1 => grid.CellCenter(random.Next(grid.Width), random.Next(grid.Height)) - new Vector2(grid.CellSize / 2),
            2 => near + new Vector2(Next(random, -0.6f, 0.6f), Next(random, -0.6f, 0.6f)),
            _ => new Vector2(Next(random, -6.5f, 5.5f), Next(random, -4.5f, 7.5f)),
        };
    }

    private static bool PlainSight(NavGrid grid, Vector2 a, Vector2 b)
    {
        var d = b - a;
        int steps = Math.Min(100_000, (int)MathF.Ceiling(d.Length() / (grid.CellSize * 0.25f)));
        for (int i = 0; i <= steps; i++)
        {
            if (grid.IsBlocked(steps == 0 ? a : a + d * (i / (float)steps)))
            {
                return false;
            }
        }
        return true;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void SightIsSeenAsEverySampleSeesIt(int seed)
    {
        var random = new Random(seed);
        for (int g = 0; g < 6; g++)
        {
            var grid = RandomGrid(random, out _);
            var a = Vector2.Zero;
            int blocked = 0, clear = 0;
            for (int k = 0; k < 4000; k++)
            {
                var b = Point(random, grid, a);
                if (random.Next(8) == 0)
                {
                    // Along a row or a column, where samples sit on cell edges.
                    b = random.Next(2) == 0 ? new Vector2(b.X, a.Y) : new Vector2(a.X, b.Y);
                }
                bool expected = PlainSight(grid, a, b);
                Assert.True(expected == grid.LineOfSight(a, b), $"grid {g}, {a} to {b}: the samples say {expected}");
                if (expected)
                {
                    clear++;
                }
                else
                {
                    blocked++;
                }
                a = random.Next(3) == 0 ? Point(random, grid, b) : b;
            }
            Assert.True(blocked > 100 && clear > 100, $"grid {g}: {blocked} blocked, {clear} clear");
        }
    }

    [Fact]
    public void SightOfPointsLostFarAwayIsStillTheSamples()
    {
        var random = new Random(7);
        var grid = RandomGrid(random, out _);
        var points = new[]
        {
            new Vector2(float.NaN, 0), new Vector2(float.PositiveInfinity, 1), new Vector2(-1e30f, 2), new Vector2(1e7f, -1e7f),
            new Vector2(0.5f, 0.5f), new Vector2(-3, 2), new Vector2(-0f, -0f),
        };
        foreach (var a in points)
        {
            foreach (var b in points)
            {
                Assert.True(PlainSight(grid, a, b) == grid.LineOfSight(a, b), $"{a} to {b}");
            }
        }
    }
}
