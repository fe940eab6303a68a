/*
 * Checks which components get Update and LateUpdate, and in what order, as they are stopped,
 * restarted, removed and reused. Probes write "label.Method" entries into a shared journal; a test
 * makes its changes, clears the journal, runs frames and compares what was written. The first two
 * tests use a few named components. The last keeps its own list of the expected order, changes it
 * alongside the world in random rounds, and compares the two after each round.
 */
using FortDefence.Engine.Testing;

namespace FortDefence.Engine.Tests.Core;

/// <summary>Whether a component takes its update turns follows every way it can be stopped and started again.</summary>
public class UpdateTurnTests
{
    [Theory]
    [InlineData("disable the component")]
    [InlineData("deactivate its object")]
    [InlineData("deactivate the grandparent")]
    [InlineData("move under an inactive object")]
    [InlineData("disable it and deactivate the parent")]
    public void AStoppedComponentSkipsItsTurnsAndTakesThemBackInItsPlace(string how)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var journal = new List<string>();
        var grandparent = world.CreateObject("grandparent");
        var parent = world.CreateObject("parent", grandparent.Transform);
        var obj = world.CreateObject("obj", parent.Transform);
        // Turns follow the order of AddComponent, not of CreateObject: "obj" was created first,
        // yet its probe is added between the other two and is expected between them.
        world.CreateObject("before").AddComponent(new Probe { Journal = journal, Label = "before" });
        var probe = obj.AddComponent(new Probe { Journal = journal, Label = "it" });
        world.CreateObject("after").AddComponent(new Probe { Journal = journal, Label = "after" });
        var shelf = world.CreateObject("shelf");
        shelf.SetActive(false);
        host.RunFrame();

        // Evaluating the switch already stops the probe, since Stop runs its first action at once;
        // "back" holds only the way to undo it. The last arm serves "disable it and deactivate the
        // parent", where two separate causes hold the probe and both must be lifted.
        Action back = how switch
        {
            "disable the component" => Stop(() => probe.Enabled = false, () => probe.Enabled = true),
            "deactivate its object" => Stop(() => obj.SetActive(false), () => obj.SetActive(true)),
            "deactivate the grandparent" => Stop(() => grandparent.SetActive(false), () => grandparent.SetActive(true)),
            "move under an inactive object" => Stop(() => obj.Transform.SetParent(shelf.Transform), () => obj.Transform.SetParent(parent.Transform)),
            _ => Stop(() => { probe.Enabled = false; parent.SetActive(false); }, () => { parent.SetActive(true); probe.Enabled = true; }),
        };
        journal.Clear();
        host.RunFrames(2);
        // "LateUpdate" also ends with "Update", so one filter keeps both kinds and drops other
        // entries. Two frames ran, and Take(4) looks at the first of them; the next check covers
        // both.
        Assert.Equal(new[] { "before.Update", "after.Update", "before.LateUpdate", "after.LateUpdate" }, journal.Where(e => e.EndsWith("Update")).Take(4));
        Assert.DoesNotContain(journal, e => e.StartsWith("it.") && e.EndsWith("Update"));

        back();
        journal.Clear();
        host.RunFrame();
        Assert.Equal(
            new[] { "before.Update", "it.Update", "after.Update", "before.LateUpdate", "it.LateUpdate", "after.LateUpdate" },
            journal.Where(e => e.EndsWith("Update")));
    }

    /// <summary>
    /// Runs the first action now and hands back the second without running it.
    /// </summary>
    private static Action Stop(Action stop, Action restart)
    {
        stop();
        return restart;
    }

    [Fact]
    public void ARemovedComponentOrObjectTakesNoMoreTurns()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var journal = new List<string>();
        var a = world.CreateObject("a").AddComponent(new Probe { Journal = journal, Label = "a" });
        var b = world.CreateObject("b");
        b.AddComponent(new Probe { Journal = journal, Label = "b" });
        world.CreateObject("c").AddComponent(new Probe { Journal = journal, Label = "c" });
        host.RunFrame();

        // One call removes a single component, the other a whole object with its probe, so both
        // ways out are covered.
        world.Destroy(a);
        world.Destroy(b);
        // This frame lets the removals take effect. The journal is cleared after it, so the check
        // concerns the following frame alone.
        host.RunFrame();
        journal.Clear();
        host.RunFrame();

        Assert.Equal(new[] { "c.Update", "c.LateUpdate" }, journal);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TurnsStoppedAndStartedAmongRemovalsAndReusesFollowEachComponentThroughEverySweep(int seed)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var rng = new Random(seed);
        var journal = new List<string>();
        // The order of turns: a reuse is a removal and an append; a stopped one keeps its place.
        var order = new List<string>();
        var objects = new Dictionary<string, GameObject>();
        var probes = new Dictionary<string, Probe>();
        int made = 0;
        void Make()
        {
            // The counter never goes back, so a destroyed label is not used again and each journal
            // entry points to one probe.
            string label = "p" + made++;
            var obj = world.CreateObject(label);
            obj.AddComponent<Camera>();
            probes[label] = obj.AddComponent(new Probe { Journal = journal, Label = label });
            objects[label] = obj;
            order.Add(label);
        }
        // Needs a non-empty list. Each round destroys 6 and makes 5, so the 200 at the start
        // shrink by one a round, to 140 after 60 rounds.
        string Any() => order[rng.Next(order.Count)];
        for (int i = 0; i < 200; i++)
        {
            Make();
        }
        host.RunFrame();
        for (int frame = 0; frame < 60; frame++)
        {
            // The same probe can be drawn twice and end up as it began, so a round may change
            // fewer than six.
            for (int i = 0; i < 6; i++)
            {
                var probe = probes[Any()];
                probe.Enabled = !probe.Enabled;
            }
            for (int i = 0; i < 3; i++)
            {
                var obj = objects[Any()];
                obj.SetActive(!obj.ActiveSelf);
            }
            for (int i = 0; i < 5; i++)
            {
                string label = Any();
                // The label moves to the end of the expected order. Whether the reused object is
                // enabled and active is not assumed here but read from it when the check is made.
                world.Reuse(objects[label]);
                order.Remove(label);
                order.Add(label);
            }
            for (int i = 0; i < 6; i++)
            {
                string label = Any();
                world.Destroy(objects[label]);
                // The label must leave both dictionaries and the order, or a later draw would
                // touch a destroyed object.
                objects.Remove(label);
                probes.Remove(label);
                order.Remove(label);
            }
            for (int i = 0; i < 5; i++)
            {
                Make();
            }
            // The first frame takes in the round's changes and the starts of new probes; only the
            // second, with nothing changing before it, is compared.
            host.RunFrame();
            journal.Clear();
            host.RunFrame();
            // These objects have no parents, so ActiveSelf is enough to tell whether one is
            // active. Where keeps the list order, which makes this the expected order of turns as
            // well.
            var running = order.Where(l => probes[l].Enabled && objects[l].ActiveSelf).ToList();
            Assert.Equal(running.Select(l => l + ".Update"), journal.Where(e => e.EndsWith(".Update")));
            Assert.Equal(running.Select(l => l + ".LateUpdate"), journal.Where(e => e.EndsWith(".LateUpdate")));
        }
    }
}
