/*
 * Drives whole object trees through SetActive and compares the calls their components receive with
 * an exact list. Probes at several depths write into one shared journal, so the order of its
 * entries is the order of the walk. Each test builds its own HeadlessHost, and only the routine
 * test runs a frame: waking, enabling and disabling happen inside SetActive itself.
 */
using FortDefence.Engine.Testing;

namespace FortDefence.Engine.Tests.Core;

/// <summary>Turning a tree on or off walks it: every part is woken before any is enabled, and calls may change the tree.</summary>
public class ActivationWalkTests
{
    /// <summary>Builds a child of its own, with a probe, the first time it is enabled.</summary>
    private sealed class Spawner : Component
    {
        public List<string> Journal { get; set; } = new();

        protected internal override void OnEnable()
        {
            Journal.Add("spawner.OnEnable");
            // A second enabling finds the child from the first and builds nothing, so the test
            // sees one "spawned" probe through the whole off-and-on cycle.
            if (Transform.ChildCount == 0)
            {
                var child = World.CreateObject("spawned", Transform);
                // The parent is already active here, so the new probe wakes and is enabled inside
                // this call, before the walk that is enabling the parent moves on.
                child.AddComponent(new Probe { Journal = Journal, Label = "spawned" });
            }
        }

        protected internal override void OnDisable() => Journal.Add("spawner.OnDisable");
    }

    [Fact]
    public void ATreeIsWokenWholeThenEnabledAndItsInactivePartsAreLeftAlone()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var journal = new List<string>();
        var root = world.CreateObject("a");
        root.SetActive(false);
        root.AddComponent(new Probe { Journal = journal, Label = "a" });
        var off = world.CreateObject("b", root.Transform);
        off.SetActive(false);
        off.AddComponent(new Probe { Journal = journal, Label = "b" });
        world.CreateObject("c", off.Transform).AddComponent(new Probe { Journal = journal, Label = "c" });
        var on = world.CreateObject("d", root.Transform);
        on.AddComponent(new Probe { Journal = journal, Label = "d" });
        world.CreateObject("e", on.Transform).AddComponent(new Probe { Journal = journal, Label = "e" });

        root.SetActive(true);
        Assert.Equal(new[] { "a.Awake", "d.Awake", "e.Awake", "a.OnEnable", "d.OnEnable", "e.OnEnable" }, journal);

        journal.Clear();
        root.SetActive(false);
        Assert.Equal(new[] { "a.OnDisable", "d.OnDisable", "e.OnDisable" }, journal);

        journal.Clear();
        // The parent is still off, so this changes only the object's own flag and journals
        // nothing. The next call then wakes just b and c, as a, d and e were woken before, and
        // enables all five in tree order.
        off.SetActive(true);
        root.SetActive(true);
        Assert.Equal(new[] { "b.Awake", "c.Awake", "a.OnEnable", "b.OnEnable", "c.OnEnable", "d.OnEnable", "e.OnEnable" }, journal);
    }

    [Fact]
    public void APartBuiltWhileTheTreeIsEnabledIsEnabledOnce()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var journal = new List<string>();
        var root = world.CreateObject("root");
        root.SetActive(false);
        root.AddComponent(new Spawner { Journal = journal });
        root.AddComponent(new Probe { Journal = journal, Label = "after" });

        // The walk meets the spawned child after its probe has already been enabled; a second
        // "spawned.OnEnable" before the first "spawner.OnDisable" would mean it was enabled twice.
        root.SetActive(true);
        root.SetActive(false);
        root.SetActive(true);

        Assert.Equal(new[]
        {
            "after.Awake", "spawner.OnEnable", "spawned.Awake", "spawned.OnEnable", "after.OnEnable",
            "spawner.OnDisable", "after.OnDisable", "spawned.OnDisable",
            "spawner.OnEnable", "after.OnEnable", "spawned.OnEnable",
        }, journal);
    }

    [Fact]
    public void RoutinesBelowATreeTurnedOffStop()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var root = world.CreateObject("root");
        var leaf = world.CreateObject("leaf", world.CreateObject("mid", root.Transform).Transform);
        var runner = leaf.AddComponent<RoutineHost>();
        var routine = runner.Run(Forever());
        host.RunFrame();
        Assert.False(routine.IsDone);
        // No frame follows, so the routine two levels down must be stopped within this call.
        root.SetActive(false);
        Assert.True(routine.IsDone);
    }

    private static System.Collections.IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }
}
