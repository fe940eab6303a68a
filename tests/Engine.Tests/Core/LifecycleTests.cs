/*
 * Pins down when components receive their lifecycle calls and how World finds, removes and
 * positions objects. Most tests build a small scene in a fresh HeadlessHost, step it by frames or
 * seconds, and compare a journal shared by Probes with an exact list. Awake and OnEnable come
 * during the call that adds or activates; Start, the updates and removal wait for a frame. Faulty
 * and Thrower fail on purpose to show that an exception is logged and the remaining components
 * still run.
 */
using System.Numerics;
using FortDefence.Engine.Testing;

namespace FortDefence.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void ComponentsGoThroughTheirLifecycleInOrder()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var obj = host.World.CreateObject("obj");
        obj.AddComponent(new Probe { Journal = journal });
        // No frame has run yet: both calls happen inside AddComponent, and Start is left for the
        // frame below.
        Assert.Equal(new[] { "probe.Awake", "probe.OnEnable" }, journal);

        host.RunFrame();
        Assert.Equal(new[] { "probe.Awake", "probe.OnEnable", "probe.Start", "probe.Update", "probe.LateUpdate" }, journal);

        journal.Clear();
        obj.SetActive(false);
        host.RunFrame();
        obj.SetActive(true);
        host.RunFrame();
        // The object still gets a full Update and LateUpdate in the next frame, and only then
        // OnDisable and OnDestroy. Start does not return after the switch off and on.
        host.World.Destroy(obj);
        Assert.True(obj.IsAlive(), "removal waits for the end of the frame");
        host.RunFrame();

        Assert.Equal(new[]
        {
            "probe.OnDisable", "probe.OnEnable", "probe.Update", "probe.LateUpdate",
            "probe.Update", "probe.LateUpdate", "probe.OnDisable", "probe.OnDestroy",
        }, journal);
        Assert.False(obj.IsAlive());
        Assert.Null(host.World.Find("obj"));
    }

    [Fact]
    public void UpdatesKeepTheOrderOfAdditionAcrossRemovalsAndLateComers()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var journal = new List<string>();
        Probe Add(string label, GameObject on) => on.AddComponent(new Probe { Journal = journal, Label = label });
        var first = world.CreateObject("first");
        Add("a", first);
        // A component with no Update of its own sits between them, as renderers do.
        first.AddComponent<Camera>();
        var second = world.CreateObject("second");
        Add("b", second);
        // Added to the first object but after "b", so its place shows that updates follow the
        // order of adding and are not grouped by object.
        Add("c", first);
        var waiting = world.CreateObject("waiting");
        waiting.SetActive(false);
        Add("w", waiting);
        host.RunFrame();
        world.Destroy(second);
        // Takes "b" out before the journal is cleared, so the final list also shows that the gap
        // it leaves does not disturb a, c and w.
        host.RunFrame();
        journal.Clear();

        Add("d", world.CreateObject("late"));
        // "w" wakes after "d", yet starts and updates before it, because its place was fixed when
        // it was added and not when it was activated.
        waiting.SetActive(true);
        host.RunFrame();

        Assert.Equal(new[]
        {
            // Starts come first, in the order the components were added (the waiting one was added before "d").
            "d.Awake", "d.OnEnable", "w.Awake", "w.OnEnable", "w.Start", "d.Start",
            "a.Update", "c.Update", "w.Update", "d.Update",
            "a.LateUpdate", "c.LateUpdate", "w.LateUpdate", "d.LateUpdate",
        }, journal.Where(e => !e.EndsWith(".OnDestroy") && !e.EndsWith(".OnDisable")).ToArray());
    }

    [Fact]
    public void ATemplateIsBuiltWholeBeforeAwakeAndTakesItsName()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var template = new ObjectTemplate("FrostFloor", obj =>
        {
            var probe = obj.AddComponent(new Probe { Journal = journal, Label = "root" });
            var child = obj.World.CreateObject("Model", obj.Transform);
            child.AddComponent(new Probe { Journal = journal, Label = "child" });
            // Set last, after both probes are attached. Awake seeing 42 and not 0 proves that
            // waking waits until the builder has returned.
            probe.Configured = 42;
        });

        var made = host.World.Instantiate(template, new Vector3(1, 0, 2));

        Assert.Equal("FrostFloor", made.Name);
        Assert.Equal(new Vector3(1, 0, 2), made.Transform.Position);
        Assert.Equal(42, made.GetComponent<Probe>()!.SeenInAwake);
        Assert.Equal(new[] { "root.Awake", "child.Awake", "root.OnEnable", "child.OnEnable" }, journal);
        Assert.NotNull(made.Transform.Find("Model"));
    }

    [Fact]
    public void AnInactiveObjectWakesWhenFirstActivated()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var obj = host.World.CreateObject("panel");
        obj.SetActive(false);
        obj.AddComponent(new Probe { Journal = journal });
        // Frames pass over a component on an inactive object without waking it; activation then
        // begins its lifecycle from Awake.
        host.RunFrames(2);
        Assert.Empty(journal);

        obj.SetActive(true);
        host.RunFrame();
        Assert.Equal(new[] { "probe.Awake", "probe.OnEnable", "probe.Start", "probe.Update", "probe.LateUpdate" }, journal);
    }

    [Fact]
    public void DestroyAfterADelayCountsGameTime()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("spark");
        host.World.Destroy(obj, 1f);
        // Set after Destroy, so the delay must be counted as game time passes and not turned into
        // real time at the call. At half speed, 1.9 s gives 0.95 game seconds, short of the 1 s
        // delay; another 0.2 s brings it to 1.05.
        host.World.Time.TimeScale = 0.5f;

        host.RunSeconds(1.9f);
        Assert.True(obj.IsAlive());
        host.RunSeconds(0.2f);
        Assert.False(obj.IsAlive());
    }

    [Fact]
    public void DestroyingAParentRemovesItsChildren()
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateObject("parent");
        var child = host.World.CreateObject("child", parent.Transform);
        host.World.Destroy(parent);
        host.RunFrame();
        Assert.False(child.IsAlive());
        // The child was never destroyed by name, so an empty list shows that removal reached it
        // through its parent.
        Assert.Empty(host.World.Objects);
    }

    [Fact]
    public void AFaultyUpdateIsLoggedAndOthersStillRun()
    {
        using var host = new HeadlessHost();
        // Created before the good object, so its exception comes first and would cut off the
        // Probe's update if it escaped the loop.
        host.World.CreateObject("bad").AddComponent<Faulty>();
        var journal = new List<string>();
        host.World.CreateObject("good").AddComponent(new Probe { Journal = journal });
        host.RunFrame();
        Assert.Contains("probe.Update", journal);
        // Contains is case-sensitive, so the match comes from the exception's message and not from
        // the type name Faulty.
        Assert.Contains(host.Log.Lines, l => l.Level == "error" && l.Message.Contains("faulty"));
    }

    private sealed class Faulty : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("faulty");
    }

    /// <summary>Throws from both its updates, naming itself.</summary>
    private sealed class Thrower : Component
    {
        public string Label { get; set; } = "";

        protected internal override void Update() => throw new InvalidOperationException(Label + " Update");

        protected internal override void LateUpdate() => throw new InvalidOperationException(Label + " LateUpdate");
    }

    [Fact]
    public void FaultsInARowAndAtTheEndEachCostOnlyTheirOwnTurn()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var journal = new List<string>();
        // The order is x1, x2, a, x3, b, x4: two faults in a row, one between probes and one at
        // the very end, the places where resuming after an exception could skip or repeat a
        // component.
        world.CreateObject("x1").AddComponent(new Thrower { Label = "x1" });
        world.CreateObject("x2").AddComponent(new Thrower { Label = "x2" });
        world.CreateObject("a").AddComponent(new Probe { Journal = journal, Label = "a" });
        world.CreateObject("x3").AddComponent(new Thrower { Label = "x3" });
        world.CreateObject("b").AddComponent(new Probe { Journal = journal, Label = "b" });
        world.CreateObject("x4").AddComponent(new Thrower { Label = "x4" });
        // Gets Awake, OnEnable and Start out of the way; the journal and the log are then counted
        // from this point.
        host.RunFrame();
        journal.Clear();
        int seen = host.Log.Lines.Count;

        host.RunFrames(2);

        Assert.Equal(new[] { "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, journal);
        // Keeps the part of each message before the first colon, which names the component type
        // and its object.
        var faults = host.Log.Lines.Skip(seen).Where(l => l.Level == "error").Select(l => l.Message.Split(':')[0]).ToArray();
        string[] once = { "Thrower on x1", "Thrower on x2", "Thrower on x3", "Thrower on x4" };
        // Two frames with two update passes each make four rounds of x1 to x4, so 16 errors, with
        // no thrower dropped after failing.
        Assert.Equal(once.Concat(once).Concat(once).Concat(once), faults);
    }

    [Fact]
    public void ObjectsAreFoundByTypeNameAndTag()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var boss = w.CreateObject("Boss");
        boss.Tag = "Enemy_Boss";
        boss.AddComponent<Probe>();
        var floor = w.CreateObject("Ground");
        floor.Tag = "Floor";
        var hidden = w.CreateObject("Hidden");
        hidden.Tag = "Enemy";
        hidden.AddComponent<Probe>();
        hidden.SetActive(false);

        Assert.Same(boss, w.Find("Boss"));
        // Inactive objects are passed over by name, by type unless includeInactive is set, and by
        // part of a tag: "Hidden" carries the tag "Enemy" itself, yet only the boss is returned.
        Assert.Null(w.Find("Hidden"));
        Assert.Same(boss.GetComponent<Probe>(), w.FindObjectOfType<Probe>());
        Assert.Single(w.FindObjectsOfType<Probe>());
        Assert.Equal(2, w.FindObjectsOfType<Probe>(includeInactive: true).Count);
        Assert.Equal(new[] { boss }, w.FindWithTagContaining("Enemy"));
        Assert.Same(floor, w.FindWithTag("Floor"));
        // FindWithTag needs the whole tag, unlike FindWithTagContaining.
        Assert.Null(w.FindWithTag("Flo"));
    }

    [Fact]
    public void TransformsComposeWithTheirParents()
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Transform.Yaw(90);
        var child = host.World.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // A yaw of 90 degrees turns local +Z into world +X, so the child lands at 10 + 1 = 11.
        AssertNear(new Vector3(11, 0, 0), child.Transform.Position);
        // Writing the world position must go back through the parent: the offset (0, 0, -2)
        // becomes local (2, 0, 0), since local +X points along world -Z.
        child.Transform.Position = new Vector3(10, 0, -2);
        AssertNear(new Vector3(2, 0, 0), child.Transform.LocalPosition);
        AssertNear(Vector3.UnitX, child.Transform.Forward);
    }

    /// <summary>
    /// Rotation leaves small float errors, so points closer than 0.0001 count as equal.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
