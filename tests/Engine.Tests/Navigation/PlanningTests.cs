/*
 * Holds the navigation grid to slow reference versions written out here. RandomGrid strews a grid
 * with footprints, Point picks segment ends that favour awkward places, and PlainSight and
 * PlainSearch work out the answers that LineOfSight, AStar and Search must give, down to the cells
 * of the path. The references read the same grid through IsBlocked, CellCenter and its sizes, so
 * both sides judge the same cells. Random draws follow one another from a fixed seed, so a draw
 * added or moved changes the grids and questions after it.
 */
using System.Numerics;

namespace FortDefence.Engine.Tests.Navigation;

/// <summary>
/// Planning's quick ways against the plain ones kept here, on grids strewn with random
/// footprints: the sight test against every sample looked at, the search against a textbook one.
/// </summary>
public class PlanningTests
{
    /// <summary>
    /// A grid passed in is rebuilt in place, so whatever it remembers from earlier questions goes
    /// along into the new footprints; with none passed, a fresh one is made.
    /// </summary>
    private static NavGrid RandomGrid(Random random, out Bounds area, NavGrid? grid = null)
    {
        area = new Bounds(new Vector3(-6, 0, -4), new Vector3(5, 0, 7));
        var obstacles = new List<NavObstacle>();
        int count = random.Next(1, 14);
        for (int i = 0; i < count; i++)
        {
            // About one footprint in three is turned; the others keep angle 0, whose axis is (1,
            // 0), so their edges run along rows and columns.
            float angle = random.Next(3) == 0 ? (float)random.NextDouble() * MathF.Tau : 0f;
            // Positions are drawn from one unit beyond the area on each side (x from -7 to 6
            // against -6 to 5), so some footprints hang over the border.
            var obstacle = new NavObstacle
            {
                Carve = random.Next(6) != 0,
                Footprint = new Footprint(new Vector2(Next(random, -7, 6), Next(random, -5, 8)),
                    new Vector2(MathF.Cos(angle), MathF.Sin(angle)), Next(random, 0.05f, 2.5f), Next(random, 0.05f, 1.5f)),
            };
            obstacles.Add(obstacle);
        }
        grid ??= new NavGrid();
        grid.Rebuild(area, random.Next(2) == 0 ? 0.15f : 0.37f, 0.2f, obstacles);
        return grid;
    }

    /// <summary>
    /// Stretches a draw from 0 up to 1 over the range: for -7 and 6, a draw of 0.5 gives -0.5.
    /// </summary>
    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    private static Vector2 Point(Random random, NavGrid grid, Vector2 near)
    {
        // Draws 3 and 4 both fall to the last arm, so two points in five land anywhere and each
        // special kind gets one in five. Half a cell off a centre on both axes is where four cells
        // meet, so rounding decides which of them the point belongs to.
        return random.Next(5) switch
        {
            // Off the grid, on a cell's corner, a little way from the last point, anywhere.
            0 => new Vector2(Next(random, -20, 20), Next(random, -20, 20)),
            1 => grid.CellCenter(random.Next(grid.Width), random.Next(grid.Height)) - new Vector2(grid.CellSize / 2),
            2 => near + new Vector2(Next(random, -0.6f, 0.6f), Next(random, -0.6f, 0.6f)),
            _ => new Vector2(Next(random, -6.5f, 5.5f), Next(random, -4.5f, 7.5f)),
        };
    }

    /// <summary>
    /// Looks at every sample from a to b, both ends included, and stops at the first blocked one.
    /// LineOfSight has to agree with these samples and not with exact geometry: a corner clipped
    /// between two samples counts as clear.
    /// </summary>
    private static bool PlainSight(NavGrid grid, Vector2 a, Vector2 b)
    {
        var d = b - a;
        // Samples lie at most a quarter cell apart: a segment 3 cells long gives 12 steps and 13
        // samples. The cap bounds the loop for distant points, and past 25,000 cells the steps
        // grow longer instead of more numerous.
        int steps = Math.Min(100_000, (int)MathF.Ceiling(d.Length() / (grid.CellSize * 0.25f)));
        for (int i = 0; i <= steps; i++)
        {
            // With zero steps, as when a equals b, the fraction would be 0 / 0, which is NaN, so a
            // itself is looked at.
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
                // Two times in three the next segment starts where this one ended, so segments
                // chain as the legs of a way do.
                a = random.Next(3) == 0 ? Point(random, grid, b) : b;
            }
            // A grid nearly all open or all blocked would let a constant answer pass, so both
            // outcomes must turn up often.
            Assert.True(blocked > 100 && clear > 100, $"grid {g}: {blocked} blocked, {clear} clear");
        }
    }

    /// <summary>
    /// Tries all 49 ordered pairs of the seven points, a point with itself included, so that NaN,
    /// infinity and huge values stand at either end. From (0.5, 0.5) to (1e7, -1e7) the step count
    /// reaches PlainSight's cap.
    /// </summary>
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

    /// <summary>A* as the book has it: a priority queue ordered by f, then h, then the cell.</summary>
    private static List<int>? PlainSearch(NavGrid grid, int start, int goal)
    {
        // A cell's number is z * w + x, so % w gives back its x and / w its z.
        int w = grid.Width, h = grid.Height;
        bool Blocked(int x, int z) => grid.IsBlocked(grid.CellCenter(x, z));
        float sqrt2 = MathF.Sqrt(2f);
        // The shorter offset is covered by diagonal steps and the rest by straight ones: offsets 5
        // and 2 give 5 + 0.414 * 2 = 5.83, that is 3 straight and 2 diagonal. Walls only lengthen
        // a way, so apart from rounding this never exceeds the true cost, and the goal's first
        // removal from the queue settles its path.
        float Heuristic(int cell)
        {
            int dx = Math.Abs(cell % w - goal % w), dz = Math.Abs(cell / w - goal / w);
            return Math.Max(dx, dz) + (sqrt2 - 1f) * Math.Min(dx, dz);
        }
        var g = new Dictionary<int, float> { [start] = 0f };
        var parent = new Dictionary<int, int> { [start] = -1 };
        var closed = new HashSet<int>();
        // Paths are compared cell for cell, so ties must fall one way. PriorityQueue promises no
        // order among equal priorities, hence the cell number as the last key.
        var open = new PriorityQueue<int, (float F, float H, int Cell)>(Comparer<(float F, float H, int Cell)>.Create((a, b) =>
            a.F != b.F ? a.F.CompareTo(b.F) : a.H != b.H ? a.H.CompareTo(b.H) : a.Cell.CompareTo(b.Cell)));
        open.Enqueue(start, (Heuristic(start), Heuristic(start), start));
        while (open.TryDequeue(out int cell, out _))
        {
            // The queue cannot lower a priority, so a cell is queued again when a cheaper way to
            // it turns up; its dearer entries surface later and are dropped here.
            if (!closed.Add(cell))
            {
                continue;
            }
            if (cell == goal)
            {
                var path = new List<int>();
                // The start's parent is -1, which ends the walk back. When start and goal are the
                // same cell, the path is that one cell.
                for (int c = goal; c >= 0; c = parent[c])
                {
                    path.Add(c);
                }
                path.Reverse();
                return path;
            }
            int cx = cell % w, cz = cell / w;
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = cx + dx, nz = cz + dz, next = nz * w + nx;
                    // The bounds come before the use of next, since a neighbour off the edge would
                    // name a wrong cell: in a grid 10 wide, x -1 in row 2 gives 19, the end of row
                    // 1.
                    if ((dx == 0 && dz == 0) || nx < 0 || nz < 0 || nx >= w || nz >= h || Blocked(nx, nz) || closed.Contains(next))
                    {
                        continue;
                    }
                    bool diagonal = dx != 0 && dz != 0;
                    // A diagonal needs both cells beside it open, so no way cuts a blocked corner:
                    // from (2, 2) to (3, 3), both (3, 2) and (2, 3) must be free.
                    if (diagonal && (Blocked(nx, cz) || Blocked(cx, nz)))
                    {
                        continue;
                    }
                    float cost = g[cell] + (diagonal ? sqrt2 : 1f);
                    // An equal cost keeps the parent found first. Letting equals through would
                    // change which of two equally long ways comes out.
                    if (g.TryGetValue(next, out float known) && cost >= known)
                    {
                        continue;
                    }
                    g[next] = cost;
                    parent[next] = cell;
                    float hn = Heuristic(next);
                    open.Enqueue(next, (cost + hn, hn, next));
                }
            }
        }
        return null;
    }

    /// <summary>
    /// About one question in four goes to AStar and the rest to Search; either must leave
    /// PlainSearch's path in CellPath, or leave it empty when there is no way.
    /// </summary>
    [Theory]
    [InlineData(11, 65536)]
    [InlineData(12, 65536)]
    [InlineData(13, 300)]
    [InlineData(14, 40)]
    public void TheSearchFindsTheBooksWayCellForCellAskedOnceOrAgain(int seed, int keptSteps)
    {
        var random = new Random(seed);
        int found = 0, none = 0;
        // One grid rebuilt under new footprints, so a way kept from before must not be taken;
        // little room for kept ways, so they are written over while still listed.
        var grid = new NavGrid(keptSteps);
        for (int g = 0; g < 6; g++)
        {
            RandomGrid(random, out _, grid);
            int cells = grid.Width * grid.Height;
            // A few starts and goals asked over and over, as a crowd asks them.
            var starts = Enumerable.Range(0, 12).Select(_ => random.Next(cells)).ToArray();
            // Twelve starts and four goals make at most 48 pairs for 150 draws, so questions
            // repeat. Odd rounds take their goals from cells 0 to 7, crowding them at the grid's
            // first corner.
            var goals = Enumerable.Range(0, 4).Select(_ => g % 2 == 0 ? random.Next(cells) : random.Next(8)).ToArray();
            for (int k = 0; k < 150; k++)
            {
                int start = starts[random.Next(starts.Length)], goal = goals[random.Next(goals.Length)];
                // PlainSearch takes its start as given and never asks whether it is blocked, so
                // only pairs with both ends open are compared.
                if (grid.IsBlocked(grid.CellCenter(start % grid.Width, start / grid.Width)) || grid.IsBlocked(grid.CellCenter(goal % grid.Width, goal / grid.Width)))
                {
                    continue;
                }
                var expected = PlainSearch(grid, start, goal);
                bool any = random.Next(4) == 0 ? grid.AStar(start, goal) : grid.Search(start, goal);
                Assert.Equal(expected != null, any);
                if (expected != null)
                {
                    Assert.Equal(expected, grid.CellPath);
                    found++;
                }
                else
                {
                    Assert.Empty(grid.CellPath);
                    none++;
                }
            }
        }
        Assert.True(found > 200, $"{found} ways found, {none} none");
    }

    [Fact]
    public void AroundAPlateMidwayTheSearchTakesTheBooksSideOfTheTwoAlike()
    {
        // Both ways round are as long: only the order of cells alike decides, as in the book.
        var area = new Bounds(new Vector3(-3, 0, -3), new Vector3(3, 0, 3));
        var grid = new NavGrid();
        // The empty rebuild is there to learn the grid's size and cell centres, from which the
        // plate is placed; the second uses the same area and numbers, so the cells stay where they
        // were.
        grid.Rebuild(area, 0.25f, 0.1f, new List<NavObstacle>());
        int row = grid.Height / 2;
        var plate = new NavObstacle { Footprint = new Footprint(grid.CellCenter(grid.Width / 2, row), Vector2.UnitX, 0.2f, 1.5f) };
        grid.Rebuild(area, 0.25f, 0.1f, new List<NavObstacle> { plate });
        // The row is walked in both directions because the tie goes by cell number, not by the
        // direction of travel.
        foreach (var (from, to) in new[] { (2, grid.Width - 2), (grid.Width - 2, 2), (0, grid.Width - 1) })
        {
            int start = row * grid.Width + from, goal = row * grid.Width + to;
            Assert.True(grid.AStar(start, goal));
            Assert.Equal(PlainSearch(grid, start, goal), grid.CellPath);
        }
    }
}
