/*
 * Checks UiLayoutCheck.Run, which takes a world and a window size and returns the layout problems
 * it finds there. Each test builds a small canvas through UiFixture, runs the check and compares
 * problem kinds and element paths. No frame is run first, so the check has to lay the tree out
 * itself.
 */
using System.Numerics;

namespace FortDefence.Engine.Tests.Ui;

public class UiLayoutCheckTests
{
    [Fact]
    public void TheCheckListsOverlapsOverflowsAndWhatLeavesTheWindow()
    {
        using var ui = new UiFixture();
        var a = ui.Button("a", 100, 100);
        ui.Button("b", 150, 140);                 // over a, below its label
        var label = ui.Element("label", a.GameObject, size: new Vector2(100, 50));
        label.GameObject.AddComponent<UiText>().Text = "inside its button"; // a child: no overlap, but too long
        var badge = ui.Button("badge", 180, 90);  // over a, meant to be
        badge.GameObject.AddComponent<UiLayoutElement>().AllowOverlap = true;
        ui.Button("edge", 1250, 600);             // past the right edge at 1280

        var problems = UiLayoutCheck.Run(ui.World, new Vector2(1280, 720));

        // Sorting by Kind follows the enum's numeric order, so renumbering its members breaks this
        // test. Collection also demands exactly three problems, which proves that badge and the
        // nested label add no overlap.
        Assert.Collection(problems.OrderBy(p => p.Kind).ThenBy(p => p.Element),
            p => Assert.Equal((UiLayoutProblemKind.Overlap, "Canvas/a", "Canvas/b"), (p.Kind, p.Element, p.Other)),
            p => Assert.Equal((UiLayoutProblemKind.TextOverflow, "Canvas/a/label \"inside its button\""), (p.Kind, p.Element)),
            p => Assert.Equal((UiLayoutProblemKind.OutsideWindow, "Canvas/edge"), (p.Kind, p.Element)));
    }

    [Fact]
    public void TheCheckLaysOutAtTheSizeAsked()
    {
        using var ui = new UiFixture();
        // Anchored to the right edge: inside at 1280×720; a square window makes the canvas taller, not wider.
        ui.Element("right", anchorMin: new Vector2(1, 0.5f), pivot: new Vector2(1, 0.5f), size: new Vector2(200, 50))
            .GameObject.AddComponent<UiText>().Text = "Start";
        var tall = ui.Element("tall", anchorMin: new Vector2(0, 0), size: new Vector2(200, 900));
        tall.GameObject.AddComponent<UiButton>();
        tall.GameObject.AddComponent<UiImage>();

        Assert.Contains(UiLayoutCheck.Run(ui.World, new Vector2(1280, 720)), p => p.Kind == UiLayoutProblemKind.OutsideWindow && p.Element == "Canvas/tall");
        // The scale is min(800/1280, 800/720) = 0.625, so the canvas is 1280×1280: tall, 900 high,
        // now fits, while at 720 it stuck out by 180. The right element still ends at 1280.
        Assert.Empty(UiLayoutCheck.Run(ui.World, new Vector2(800, 800)));
    }
}
