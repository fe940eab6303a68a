/*
 * Checks that World.Reuse gives an object the ids and the place in the update order that a newly
 * created one would get. Probes write their label and callback into a shared journal, so the order
 * of its entries is the order of turns. One test compares a world that destroys and rebuilds with
 * a world that reuses, one reuses in the middle of a frame, one plays random sweeps against a
 * plain list, and the last expects an exception. Turns are taken only while a frame runs, so the
 * tests run frames before they read the journal.
 */
using FortDefence.Engine.Testing;

namespace FortDefence.Engine.Tests.Core;

/// <summary>An object taken back from a pool must look, to ids and to the update order, like a freshly built one.</summary>
public class ReuseTests
{
    /// <summary>
    /// Builds a root and two children with a probe on each; label "x" gives x, x0 and x1. The
    /// expected update orders below follow this order of creation.
    /// </summary>
    private static GameObject Tree(World world, List<string> journal, string label)
    {
        var root = world.CreateObject(label);
        root.AddComponent(new Probe { Journal = journal, Label = label });
        for (int i = 0; i < 2; i++)
        {
            var child = world.CreateObject(label + i, root.Transform);
            child.AddComponent(new Probe { Journal = journal, Label = label + i });
        }
        return root;
    }

    /// <summary>
    /// The root comes first, then the children in their order, so two arrays are compared position
    /// by position and not as sets.
    /// </summary>
    private static int[] Ids(GameObject root) =>
        new[] { root.Id }.Concat(root.Transform.Children.Select(c => c.GameObject.Id)).ToArray();

    [Fact]
    public void AReusedTreeTakesTheIdsAndUpdateTurnsAFreshOneWouldHave()
    {
        using var fresh = new HeadlessHost();
        using var pooled = new HeadlessHost();
        var freshJournal = new List<string>();
        var pooledJournal = new List<string>();

        var oldFresh = Tree(fresh.World, freshJournal, "x");
        Tree(fresh.World, freshJournal, "y");
        var kept = Tree(pooled.World, pooledJournal, "x");
        Tree(pooled.World, pooledJournal, "y");
        // Both worlds run the same number of frames throughout, which leaves destroy-and-rebuild
        // against reuse as the only difference between them.
        fresh.RunFrame();
        pooled.RunFrame();

        // One side throws its object away and builds another; the other takes its own back.
        fresh.World.Destroy(oldFresh);
        // This frame lets the removal take effect before the successor is built.
        fresh.RunFrame();
        var rebuilt = Tree(fresh.World, freshJournal, "x");
        // Created right after the tree, this object shows whether the next id to be handed out is
        // the same in both worlds.
        var after = fresh.World.CreateObject("z");
        pooled.RunFrame();
        pooled.World.Reuse(kept);
        var pooledAfter = pooled.World.CreateObject("z");

        Assert.Equal(Ids(rebuilt), Ids(kept));
        Assert.Equal(after.Id, pooledAfter.Id);
        // Trees x and y took three ids apiece, six in all, so a reused tree that kept its old ids
        // would fail here.
        Assert.True(Ids(kept).Min() > 6, "the ids are new ones, not the ones it was built with");

        freshJournal.Clear();
        pooledJournal.Clear();
        fresh.RunFrame();
        pooled.RunFrame();
        // The leading dot keeps "x.LateUpdate" out. Without the dot, as in the comparison of the
        // two journals below, both callbacks match.
        var updates = pooledJournal.Where(e => e.EndsWith(".Update")).ToArray();
        Assert.Equal(new[] { "y.Update", "y0.Update", "y1.Update", "x.Update", "x0.Update", "x1.Update" }, updates);
        Assert.Equal(pooledJournal.Where(e => e.EndsWith("Update")), freshJournal.Where(e => e.EndsWith("Update")));
        Assert.Equal(new[] { "y", "y0", "y1", "x", "x0", "x1" }, pooled.World.FindObjectsOfType<Probe>().Select(p => p.Label));
    }

    /// <summary>Takes an object back while the frame's updates are being walked.</summary>
    private sealed class Reuser : Component
    {
        public GameObject? Target { get; set; }

        protected internal override void Update()
        {
            if (Target != null)
            {
                World.Reuse(Target);
                // Cleared so that the reuse happens in one frame only; otherwise the target would
                // move to the end again in every frame.
                Target = null;
            }
        }
    }

    [Fact]
    public void AReuseDuringTheUpdatesSkipsNoOneAndRunsNoOneTwice()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var journal = new List<string>();
        var a = world.CreateObject("a");
        a.AddComponent(new Probe { Journal = journal, Label = "a" });
        // The reuser stands between "a" and "b", so it acts when "a" has had its turn and "b" has
        // not. Moving "a" from before the walk's position to behind it is the case where "b" could
        // be skipped or "a" run again.
        var reuser = world.CreateObject("r").AddComponent(new Reuser());
        world.CreateObject("b").AddComponent(new Probe { Journal = journal, Label = "b" });
        host.RunFrame();

        journal.Clear();
        reuser.Target = a;
        host.RunFrame();
        // "a" had its turn before the reuse; it waits for the next frame like anything built now.
        Assert.Equal(new[] { "a.Update", "b.Update" }, journal.Where(e => e.EndsWith(".Update")));

        journal.Clear();
        host.RunFrames(3);
        Assert.Equal(new[] { "b.Update", "a.Update", "b.Update", "a.Update", "b.Update", "a.Update" }, journal.Where(e => e.EndsWith(".Update")));
        Assert.Equal(new[] { "b", "a" }, world.FindObjectsOfType<Probe>().Select(p => p.Label));
    }

    /// <summary>
    /// Plays random changes on the world and on a plain list of labels, then demands the same order
    /// from both. The seed fixes the sequence, so a failure can be repeated.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ReusesRemovalsAndNewcomersOverManySweepsKeepTheOrderOfRemovalAndAppend(int seed)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var rng = new Random(seed);
        var journal = new List<string>();
        // The order every list must show: a reuse is a removal and an append, a removal drops one.
        var expected = new List<string>();
        var live = new Dictionary<string, GameObject>();
        int made = 0;
        void Make()
        {
            string label = "p" + made++;
            var obj = world.CreateObject(label);
            // A component that takes no turn sits among those that do, as renderers do.
            obj.AddComponent<Camera>();
            obj.AddComponent(new Probe { Journal = journal, Label = label });
            live[label] = obj;
            expected.Add(label);
        }
        for (int i = 0; i < 150; i++)
        {
            Make();
        }
        host.RunFrame();
        for (int frame = 0; frame < 40; frame++)
        {
            for (int i = 0; i < 12; i++)
            {
                string label = expected[rng.Next(expected.Count)];
                world.Reuse(live[label]);
                // Remove takes out the first match, which is the right one because the counter
                // makes labels unique.
                expected.Remove(label);
                expected.Add(label);
            }
            for (int i = 0; i < 4; i++)
            {
                // Drawn from the expected list, which drops a label at once on Destroy, so an
                // object waiting for its removal is not picked again. Four leave and four arrive
                // per sweep, which keeps the count at 150.
                string label = expected[rng.Next(expected.Count)];
                world.Destroy(live[label]);
                live.Remove(label);
                expected.Remove(label);
            }
            for (int i = 0; i < 4; i++)
            {
                Make();
            }
            // The first frame settles the removals and newcomers; only the second is recorded,
            // when the whole expected list should take its turns.
            host.RunFrame();
            journal.Clear();
            host.RunFrame();
            Assert.Equal(expected.Select(l => l + ".Update"), journal.Where(e => e.EndsWith(".Update")));
            Assert.Equal(expected.Select(l => l + ".LateUpdate"), journal.Where(e => e.EndsWith(".LateUpdate")));
            Assert.Equal(expected, world.FindObjectsOfType<Probe>().Select(p => p.Label));
            Assert.Equal(expected, world.Objects.Select(o => o.Name));
        }
    }

    [Fact]
    public void ARemovedObjectCannotBeReused()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("gone");
        host.World.Destroy(obj);
        // The removal is carried out by this frame; after it, Reuse must throw instead of bringing
        // the object back.
        host.RunFrame();
        Assert.Throws<InvalidOperationException>(() => host.World.Reuse(obj));
    }
}
