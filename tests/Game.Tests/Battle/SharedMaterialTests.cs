/*
 * Checks how the parts of models share materials: parts with the same colour and emission use one
 * Material object, while a part whose glow is animated gets its own. The first test builds parts
 * directly through Models.Part; the second compares two instances of one battle template. Both run
 * in a HeadlessHost.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Engine.Testing;
using FortDefence.Game.Content;
using FortDefence.Game.Content.Battle;

namespace FortDefence.Game.Tests.Battle;

public class SharedMaterialTests
{
    [Fact]
    public void PartsOfOneColourShareAMaterialAndAPulsingOneGlowsAlone()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var colour = new Color(201, 77, 13);
        var root = w.CreateObject("root");
        var plain = Models.Part(w, "plain", root.Transform, PrimitiveShape.Cube, Vector3.Zero, Vector3.One, colour, 0.4f);
        var twin = Models.Part(w, "twin", root.Transform, PrimitiveShape.Sphere, Vector3.One, Vector3.One, colour, 0.4f);
        // Only the emission matters for the difference from plain, 0.5 against 0.4, and that alone
        // must give another material.
        var other = Models.Part(w, "other", root.Transform, PrimitiveShape.Cube, Vector3.Zero, Vector3.One, colour, 0.5f);
        Assert.Same(plain.Material, twin.Material);
        Assert.NotSame(plain.Material, other.Material);

        // Starts with the same colour and emission as plain. If the pulse wrote to the shared
        // material, plain would leave 0.4, and so would a part made later.
        var pulsing = Models.Part(w, "pulsing", root.Transform, PrimitiveShape.Cube, Vector3.Zero, Vector3.One, colour, 0.4f);
        pulsing.GameObject.AddComponent(new GlowPulseScript { minEmission = 0.9f, maxEmission = 1f });
        host.RunSeconds(0.5f);

        Assert.InRange(pulsing.Material.Emission, 0.9f, 1f);
        Assert.Equal(colour, pulsing.Material.Color);
        Assert.Equal(0.4f, plain.Material.Emission);
        Assert.Equal(0.4f, Models.Part(w, "later", root.Transform, PrimitiveShape.Cube, Vector3.Zero, Vector3.One, colour, 0.4f).Material.Emission);
    }

    [Fact]
    public void TwoUnitsOfOneKindShareTheirPartsMaterials()
    {
        using var host = new HeadlessHost();
        var template = BattleTemplates.MinionEnemies[0];
        var first = host.World.Instantiate(template, new Vector3(0, 0, -5));
        var second = host.World.Instantiate(template, new Vector3(1, 0, -5));
        var a = first.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var b = second.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.Equal(a.Count, b.Count);
        // Guards the comparison below: with no renderers, or very few, it would pass while proving
        // little.
        Assert.True(a.Count > 3);
        Assert.All(a.Zip(b), pair => Assert.Same(pair.First.Material, pair.Second.Material));
        Assert.True(a.Select(r => r.Material).Distinct().Count() < a.Count, "parts of one colour share");
    }
}
