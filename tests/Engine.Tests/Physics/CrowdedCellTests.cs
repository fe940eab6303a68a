/*
 * Checks that the physics step reports a dense crowd exactly, in content and in order. One test
 * predicts the journal of a single cell with a double loop, one plays the same crowd with
 * WidePairs off and on and compares the journals line by line, and one follows moving triggers
 * against Overlaps after each step. In the first two, all objects are handed one journal list, so
 * the order between objects is compared and not only their number.
 */
using System.Numerics;
using FortDefence.Engine.Testing;

namespace FortDefence.Engine.Tests.Physics;

/// <summary>
/// A crowd bunched in a few cells is where the step weighs many pairs at once; what it reports, and
/// in which order, must be what weighing them one by one reports.
/// </summary>
public class CrowdedCellTests
{
    private static GameObject Add(HeadlessHost host, List<string> journal, string name, Vector3 at, Collider collider)
    {
        var obj = host.World.CreateObject(name);
        obj.Transform.Position = at;
        obj.AddComponent(collider);
        obj.AddComponent(new SharedJournal { Journal = journal });
        return obj;
    }

    [Fact]
    public void PairsOfOneCrowdedCellComeInTheOrderTheyJoined()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var random = new Random(3);
        var balls = new List<(string Name, Vector3 At, float Radius)>();
        // All inside the cell from 0 to 2 on both axes, bounds included.
        for (int i = 0; i < 40; i++)
        {
            // Centres lie between 0.4 and 1.6 and radii stay under 0.35, so the bounds keep within
            // 0.05 and 1.95.
            var at = new Vector3(0.4f + random.NextSingle() * 1.2f, 0, 0.4f + random.NextSingle() * 1.2f);
            float radius = 0.05f + random.NextSingle() * 0.3f;
            balls.Add(("b" + i, at, radius));
            Add(host, journal, "b" + i, at, new SphereCollider { Radius = radius, IsTrigger = i % 2 == 0 });
        }
        host.RunFrame();

        var expected = new List<string>();
        for (int i = 0; i < balls.Count; i++)
        {
            // The index is the order of joining: each ball is paired with the later ones in turn,
            // so three balls that all touch give 0-1, 0-2, 1-2. Each pair writes two lines, the
            // earlier ball's name leading the first.
            for (int j = i + 1; j < balls.Count; j++)
            {
                if (Vector3.Distance(balls[i].At, balls[j].At) <= balls[i].Radius + balls[j].Radius)
                {
                    // One trigger is enough to make the pair a trigger contact; only two odd
                    // indices are both solid and collide.
                    string kind = i % 2 == 0 || j % 2 == 0 ? "+" : "*";
                    expected.Add($"{balls[i].Name}{kind}{balls[j].Name}");
                    expected.Add($"{balls[j].Name}{kind}{balls[i].Name}");
                }
            }
        }
        Assert.True(expected.Count > 40, "the cell should be crowded enough to mean something");
        Assert.Equal(expected, journal);
    }

    /// <summary>Runs a crowd, moving and thinning it, and returns every contact it was told about.</summary>
    private static List<string> RunCrowd(bool widePairs, int seed, bool scattered, float cellSize)
    {
        using var host = new HeadlessHost();
        // This must stay the only thing that differs between the two runs being compared.
        host.World.Physics.WidePairs = widePairs;
        host.World.Physics.CellSize = cellSize;
        var journal = new List<string>();
        // No draw depends on what the contacts were, so runs with the same seed build, move and
        // switch the crowd alike, and a difference in the journals can come only from how pairs
        // were weighed.
        var random = new Random(seed);
        var crowd = new List<GameObject>();
        for (int i = 0; i < 150; i++)
        {
            // Bunched over a few cells, some of them spanning two or more.
            var at = new Vector3(random.NextSingle() * 5, random.NextSingle(), random.NextSingle() * 5);
            Collider c = (i % 3) switch
            {
                0 => new SphereCollider { Radius = 0.1f + random.NextSingle() * 0.6f },
                1 => new BoxCollider { Size = new Vector3(0.2f + random.NextSingle() * 2, 1, 0.2f + random.NextSingle() * 2) },
                _ => new CapsuleCollider { Radius = 0.1f + random.NextSingle() * 0.4f, Height = 1 + random.NextSingle() * 2 },
            };
            // One in four is solid, so triggers prevail but pairs of solids occur too. Against i %
            // 3, each shape comes in both kinds.
            c.IsTrigger = i % 4 != 0;
            crowd.Add(Add(host, journal, "c" + i, at, c));
        }
        if (scattered)
        {
            // Far-apart bodies make the grid hash its cells, so a bucket may hold several.
            for (int i = 0; i < 6; i++)
            {
                // The first of these stands at the origin beside the crowd; the last is at x 2000,
                // z -1500, which stretches the grid.
                Add(host, journal, "far" + i, new Vector3(i * 400f, 0, -i * 300f), new SphereCollider { Radius = 0.5f, IsTrigger = true });
            }
        }
        for (int frame = 0; frame < 12; frame++)
        {
            host.RunFrame();
            foreach (var obj in crowd)
            {
                // Shifts each object by at most 0.3 along x and z, the switched-off ones included,
                // so those come back somewhere else.
                obj.Transform.Position += new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle() - 0.5f) * 0.6f;
            }
            // Even frames switch a random object on, which changes nothing if it already was; odd
            // frames switch one off. It stays off until an even frame happens to draw it, so the
            // crowd thins.
            crowd[random.Next(crowd.Count)].SetActive(frame % 2 == 0);
        }
        return journal;
    }

    /// <summary>
    /// The cell sizes run from 2 down to 0.3, where many shapes cover several cells and the same
    /// pair is met in more than one of them.
    /// </summary>
    [Theory]
    [InlineData(1, false, 2f)]
    [InlineData(2, false, 1f)]
    [InlineData(5, true, 2f)]
    [InlineData(9, true, 0.5f)]
    [InlineData(4, true, 0.3f)]
    public void ACrowdWeighedManyPairsAtOnceHearsWhatOneByOneHears(int seed, bool scattered, float cellSize)
    {
        var oneByOne = RunCrowd(widePairs: false, seed, scattered, cellSize);
        var wide = RunCrowd(widePairs: true, seed, scattered, cellSize);

        Assert.True(oneByOne.Count > 500, "the crowd should be dense enough to mean something");
        Assert.Equal(oneByOne, wide);
    }

    /// <summary>Keeps, from its enter and exit events, the set of what its object is touching.</summary>
    private sealed class TouchSet : Component
    {
        public HashSet<Collider> Touching { get; } = new();
        /// <summary>
        /// An exception thrown in a handler is logged by the host and does not reach the test, so
        /// faults are gathered here and asserted from outside.
        /// </summary>
        public List<string> Faults { get; } = new();

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (!Touching.Add(other))
            {
                Faults.Add($"{Name} entered {other.Name} twice");
            }
        }

        protected internal override void OnTriggerExit(Collider other)
        {
            if (!Touching.Remove(other))
            {
                Faults.Add($"{Name} left {other.Name} without entering");
            }
        }
    }

    /// <summary>
    /// Each shuffle moves a ball by at most half of step along x and z: 0.075 or 0.25, against
    /// radii of 0.2 to 0.5. The small step keeps many pairs touching from frame to frame, the large
    /// one breaks and makes more of them.
    /// </summary>
    [Theory]
    [InlineData(11, 0.15f)]
    [InlineData(12, 0.5f)]
    public void AShufflingCrowdIsToldOfEveryTouchBegunAndEndedOnce(int seed, float step)
    {
        using var host = new HeadlessHost();
        var random = new Random(seed);
        var crowd = new List<(GameObject Obj, SphereCollider Collider, TouchSet Touch)>();
        for (int i = 0; i < 120; i++)
        {
            var obj = host.World.CreateObject("t" + i);
            obj.Transform.Position = new Vector3(random.NextSingle() * 6, 0, random.NextSingle() * 6);
            var collider = obj.AddComponent(new SphereCollider { Radius = 0.2f + random.NextSingle() * 0.3f, IsTrigger = true });
            crowd.Add((obj, collider, obj.AddComponent<TouchSet>()));
        }
        int touches = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            host.RunFrame();
            int pairs = 0;
            foreach (var (obj, collider, touch) in crowd)
            {
                // Overlaps is asked before the shuffle below, so it sees the positions the step
                // has just worked on; asked afterwards it would judge places not yet stepped.
                var expected = crowd.Where(o => o.Obj != obj && collider.Overlaps(o.Collider)).Select(o => (Collider)o.Collider).ToHashSet();
                Assert.Empty(touch.Faults);
                Assert.True(expected.SetEquals(touch.Touching), $"frame {frame}: {obj.Name} touches the wrong ones");
                pairs += expected.Count;
            }
            // Each touching pair was counted once from either side, hence the half.
            Assert.Equal(pairs / 2, host.World.Physics.ContactCount);
            touches += pairs;
            // Everyone shuffles, so the pairs are met in a changed order from step to step.
            foreach (var (obj, _, _) in crowd)
            {
                obj.Transform.Position += new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle() - 0.5f) * step;
            }
        }
        // Touches are added up over all 40 frames and from both sides, so that checks on a crowd
        // hardly touching cannot pass for proof.
        Assert.True(touches > 2000, "the crowd should touch enough to mean something");
    }
}
