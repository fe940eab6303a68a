/*
 * Checks in which frame, and in what order, components get their Start. Each component writes its
 * label and the current frame count into a journal shared by the whole test, and the journal is
 * compared with the expected list at the end. The headless host runs frames only when told to, so
 * the tests can switch components on between two frames. The first test does that from outside,
 * the second from within a Start that is already running.
 */
using FortDefence.Engine.Testing;

namespace FortDefence.Engine.Tests.Core;

/// <summary>Starts come in the order components were added, whenever each became ready.</summary>
public class StartOrderTests
{
    /// <summary>Writes down its Start and frame, then runs what it was given.</summary>
    private sealed class Starter : Component
    {
        public List<string> Journal { get; set; } = new();
        public string Label { get; set; } = "";
        public Action? OnStart { get; set; }

        protected internal override void Start()
        {
            Journal.Add($"{Label}@{World.Time.FrameCount}");
            OnStart?.Invoke();
        }
    }

    [Fact]
    public void AComponentTurnedOnLateStartsInItsPlaceAmongThoseAddedAfterIt()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var journal = new List<string>();
        Starter Add(string label, bool enabled = true)
        {
            var s = world.CreateObject(label).AddComponent(new Starter { Journal = journal, Label = label });
            // Enabled is set after AddComponent, so for a moment a waiting component is attached
            // and enabled. The empty journal checked later relies on Start waiting for a frame
            // rather than running inside AddComponent.
            s.Enabled = enabled;
            return s;
        }
        var waiting = Add("waiting", enabled: false);
        var shelf = world.CreateObject("shelf");
        shelf.SetActive(false);
        var shelved = world.CreateObject("shelved", shelf.Transform).AddComponent(new Starter { Journal = journal, Label = "shelved" });
        host.RunFrames(3);
        Assert.Empty(journal);

        Add("fresh");
        shelf.SetActive(true);
        waiting.Enabled = true;
        host.RunFrame();

        long frame = world.Time.FrameCount;
        Assert.Equal(new[] { $"waiting@{frame}", $"shelved@{frame}", $"fresh@{frame}" }, journal);
    }

    [Fact]
    public void AStartThatTurnsOthersOnStartsThoseAfterItAtOnceAndThoseBeforeItNextFrame()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var journal = new List<string>();
        Starter Add(string label, bool enabled)
        {
            var s = world.CreateObject(label).AddComponent(new Starter { Journal = journal, Label = label });
            s.Enabled = enabled;
            return s;
        }
        var before = Add("before", enabled: false);
        var trigger = Add("trigger", enabled: false);
        var after = Add("after", enabled: false);
        var later = Add("later", enabled: false);
        Add("last", enabled: true);
        trigger.OnStart = () =>
        {
            before.Enabled = true;
            after.Enabled = true;
            world.CreateObject("built").AddComponent(new Starter { Journal = journal, Label = "built" });
        };
        after.OnStart = () => later.Enabled = true;
        host.RunFrames(2);

        trigger.Enabled = true;
        host.RunFrame();
        long frame = world.Time.FrameCount;
        host.RunFrame();

        // With the trigger in frame 10, "last" started in frame 8, the first of the two warm-up
        // frames. "after" and "later" stand behind the trigger and start in frame 10 too; the
        // place of "before" has already gone by, so it waits for frame 11. "built" is added during
        // the Start and also waits for 11, behind "before".
        Assert.Equal(
            new[] { $"last@{frame - 2}", $"trigger@{frame}", $"after@{frame}", $"later@{frame}", $"before@{frame + 1}", $"built@{frame + 1}" },
            journal);
    }
}
