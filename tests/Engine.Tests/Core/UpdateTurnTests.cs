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
        world.CreateObject("before").AddComponent(new Probe { Journal = journal, Label = "before" });
        var probe = obj.AddComponent(new Probe { Journal = journal, Label = "it" });
        world.CreateObject("after").AddComponent(new Probe { Journal = journal, Label = "after" });
        var shelf = world.CreateObject("shelf");
        shelf.SetActive(false);
        host.RunFrame();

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
        Assert.Equal(new[] { "before.Update", "after.Update", "before.LateUpdate", "after.LateUpdate" }, journal.Where(e => e.EndsWith("Update")).Take(4));
        Assert.DoesNotContain(journal, e => e.StartsWith("it.") && e.EndsWith("Update"));

        back();
        journal.Clear();
        host.RunFrame();
        Assert.Equal(
            new[] { "before.Update", "it.Update", "after.Update", "before.LateUpdate", "it.LateUpdate", "after.LateUpdate" },
            journal.Where(e => e.EndsWith("Update")));
    }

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

        world.Destroy(a);
        world.Destroy(b);
        host.RunFrame();
        journal.Clear();
        host.RunFrame();

        Assert.Equal(new[] { "c.Update", "c.LateUpdate" }, journal);
    }
}
