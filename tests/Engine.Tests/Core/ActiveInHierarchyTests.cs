/*
 * Checks the stored ActiveInHierarchy value against a fresh climb through the parents. The random
 * test makes a forest, then toggles flags and moves objects, comparing the two answers for the
 * whole forest after each step. The other tests cover removal, and the lifecycle calls that follow
 * when an object moves under an inactive parent and out again.
 */
using FortDefence.Engine.Testing;

namespace FortDefence.Engine.Tests.Core;

/// <summary>An object's activity in the hierarchy is kept, not worked out: it must follow every change above it.</summary>
public class ActiveInHierarchyTests
{
    // What the kept value must equal: every object on the way up active in itself.
    private static bool Walked(GameObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            if (!t.GameObject.ActiveSelf)
            {
                return false;
            }
        }
        return !obj.IsDestroyed;
    }

    /// <summary>
    /// Counts an object as below itself, so the caller's check rules out both self-parenting and
    /// parenting to a descendant. Either would close a loop in the parent chain, and the climbs
    /// here, which stop only at a null parent, might not end.
    /// </summary>
    private static bool IsBelow(Transform candidate, Transform above)
    {
        for (var t = candidate; t != null; t = t.Parent)
        {
            if (t == above)
            {
                return true;
            }
        }
        return false;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void FollowsEveryFlagAndParentChangeAnywhereAbove(int seed)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        // A fixed seed replays the same forest and steps, so the step number in a failure message
        // can be reached again.
        var rng = new Random(seed);
        var all = new List<GameObject>();
        for (int i = 0; i < 24; i++)
        {
            // Trees several levels deep, so a change reaches grandchildren through children.
            var parent = i > 0 && rng.Next(4) > 0 ? all[rng.Next(all.Count)].Transform : null;
            all.Add(world.CreateObject("o" + i, parent));
        }
        for (int step = 0; step < 600; step++)
        {
            var obj = all[rng.Next(all.Count)];
            switch (rng.Next(3))
            {
                case 0:
                    obj.SetActive(!obj.ActiveSelf);
                    break;
                case 1:
                    var target = all[rng.Next(all.Count)].Transform;
                    if (!IsBelow(target, obj.Transform))
                    {
                        obj.Transform.SetParent(target, keepWorldPosition: rng.Next(2) == 0);
                    }
                    break;
                default:
                    obj.Transform.SetParent(null);
                    break;
            }
            // Looks at the whole forest and not just the object touched, since a stale value would
            // show up in its descendants.
            foreach (var o in all)
            {
                Assert.True(Walked(o) == o.ActiveInHierarchy, $"step {step}: {o.Name}");
            }
        }
    }

    [Fact]
    public void ARemovedObjectAndItsChildrenAreNoLongerActive()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var root = world.CreateObject("root");
        var child = world.CreateObject("child", root.Transform);
        var other = world.CreateObject("other");
        world.Destroy(root);
        // Destroy only marks the object; removal comes with the frame, so the values are read
        // after it.
        host.RunFrame();
        Assert.False(root.ActiveInHierarchy);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(other.ActiveInHierarchy);
    }

    [Fact]
    public void AnObjectMovedUnderAnInactiveOneStopsAndMovedOutStartsAgain()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var journal = new List<string>();
        var off = world.CreateObject("off");
        off.SetActive(false);
        var unit = world.CreateObject("unit");
        var part = world.CreateObject("part", unit.Transform);
        part.AddComponent(new Probe { Journal = journal, Label = "part" });
        host.RunFrame();

        // Reparenting alone sends OnDisable and, later, OnEnable to the part below the moved
        // object. The frame spent under the inactive parent adds no entry, and coming back repeats
        // neither Awake nor Start.
        unit.Transform.SetParent(off.Transform);
        Assert.False(part.ActiveInHierarchy);
        host.RunFrame();
        unit.Transform.SetParent(null);
        Assert.True(part.ActiveInHierarchy);
        host.RunFrame();

        Assert.Equal(
            new[] { "part.Awake", "part.OnEnable", "part.Start", "part.Update", "part.LateUpdate", "part.OnDisable", "part.OnEnable", "part.Update", "part.LateUpdate" },
            journal);
    }
}
