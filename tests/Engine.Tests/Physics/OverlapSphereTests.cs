using System.Numerics;
using FortDefence.Engine.Testing;

namespace FortDefence.Engine.Tests.Physics;

/// <summary>
/// Units react to what a look finds in the order it is found, so the order is part of the answer:
/// the cells of the last step's grid row by row, each body at the first of its cells met, then the
/// bodies too large for cells, then those enabled since the step. These tests hold the query to a
/// plain model of that order over a crowd that moved, grew, switched off and on since the step.
/// </summary>
public class OverlapSphereTests
{
    private const float Cell = 2f;

    private sealed record Slot(Collider Collider, Bounds AtStep, bool Large);

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1.3f, -2.7f, 1.5f)]
    [InlineData(-3.9f, 3.1f, 0.8f)]
    [InlineData(4.5f, 4.5f, 2.5f)]
    [InlineData(-0.01f, 2.01f, 0f)]
    [InlineData(2f, -2f, 3f)]
    public void ACrowdChangedSinceTheStepIsFoundWhereItIsNowInTheGridsOrder(float x, float z, float radius)
    {
        using var host = new HeadlessHost(7, 1f / 60f);
        var world = host.World;
        world.Physics.CellSize = Cell;
        var random = new Random(11);
        var all = new List<Collider>();
        for (int i = 0; i < 150; i++)
        {
            var obj = world.CreateObject("body" + i);
            obj.Transform.Position = new Vector3((random.NextSingle() - 0.5f) * 12f, random.NextSingle(), (random.NextSingle() - 0.5f) * 12f);
            float size = 0.2f + random.NextSingle() * 0.6f;
            Collider c = (i % 5) switch
            {
                0 => new BoxCollider { Size = new Vector3(size * 3, 1, size) },
                1 => new CapsuleCollider { Radius = size / 2, Height = 1.5f, Center = new Vector3(0, 0.75f, 0) },
                // Some spheres sit off their object's centre, so turning the object moves them.
                _ => new SphereCollider { Radius = size, IsTrigger = i % 3 == 0, Center = i % 7 == 0 ? new Vector3(0.6f, 0, 0) : Vector3.Zero },
            };
            all.Add(obj.AddComponent(c));
        }
        var floor = world.CreateObject("floor");
        all.Add(floor.AddComponent(new BoxCollider { Size = new Vector3(40, 0.2f, 40) }));
        host.RunFrame();
        var slots = all.Select(c => new Slot(c, c.WorldBounds, Cells(c.WorldBounds) > 64)).ToList();

        // Since the step: some moved (less than a cell), some turned where they stand, one grew,
        // some were switched off, one of them on again, and newcomers arrived (one of them
        // switched off and on twice).
        for (int i = 0; i < 150; i += 4)
        {
            all[i].Transform.Position += new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle() - 0.5f) * 1.6f;
        }
        for (int i = 2; i < 150; i += 6)
        {
            all[i].Transform.Rotation = Transform.Yaw(90f);
        }
        ((SphereCollider)all[7]).Radius = 1.4f;
        for (int i = 3; i < 150; i += 10)
        {
            all[i].Enabled = false;
        }
        all[13].Enabled = true;
        var newcomers = new List<Collider>();
        for (int i = 0; i < 6; i++)
        {
            var obj = world.CreateObject("new" + i);
            obj.Transform.Position = new Vector3((random.NextSingle() - 0.5f) * 8f, 0, (random.NextSingle() - 0.5f) * 8f);
            newcomers.Add(obj.AddComponent(new SphereCollider { Radius = 0.7f }));
        }
        newcomers[2].Enabled = false;
        newcomers[2].Enabled = true;

        // A wide look first (its many candidates make the next look check every copy at once),
        // then the look asked for, then the same again with nothing changed in between.
        var wide = new Vector3(0, 0.05f, 0);
        Assert.Equal(Expected(slots, newcomers, wide, 4f).Select(c => c.Name), world.Physics.OverlapSphere(wide, 4f).Select(c => c.Name));
        var center = new Vector3(x, 0.05f, z);
        var expected = Expected(slots, newcomers, center, radius).Select(c => c.Name).ToList();
        var found = new List<Collider>();
        world.Physics.OverlapSphere(center, radius, found);
        Assert.Equal(expected, found.Select(c => c.Name));
        Assert.Contains(floor.GetComponent<BoxCollider>()!, found);
        world.Physics.OverlapSphere(center, radius, found);
        Assert.Equal(expected, found.Select(c => c.Name));
    }

    [Fact]
    public void BodiesSharingCellsComeRowByRowEachAtItsFirstCellMet()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        world.Physics.CellSize = Cell;
        // Registered in this order; the grid's cells decide the order found, not this one.
        var names = new[] { "row1-right", "row0-wide", "row1-left", "row0-left" };
        var at = new[] { new Vector3(1.5f, 0, 2.5f), new Vector3(1.9f, 0, 0.5f), new Vector3(-1.5f, 0, 2.5f), new Vector3(-1.5f, 0, 0.5f) };
        for (int i = 0; i < names.Length; i++)
        {
            var obj = world.CreateObject(names[i]);
            obj.Transform.Position = at[i];
            // "row0-wide" spans the cells on both sides of x = 2, and is found once, in the first.
            obj.AddComponent<Collider>(i == 1 ? new BoxCollider { Size = new Vector3(1.2f, 1, 0.4f) } : new SphereCollider { Radius = 0.4f });
        }
        // Far bodies, so that the query walks the grid rather than the whole list.
        for (int i = 0; i < 40; i++)
        {
            var obj = world.CreateObject("far" + i);
            obj.Transform.Position = new Vector3(MathF.Cos(i * 0.157f) * 25f, 0, MathF.Sin(i * 0.157f) * 25f);
            obj.AddComponent(new SphereCollider { Radius = 0.4f });
        }
        host.RunFrame();

        var found = world.Physics.OverlapSphere(new Vector3(0, 0, 1.5f), 2.2f);

        Assert.Equal(new[] { "row0-left", "row0-wide", "row1-left", "row1-right" }, found.Select(c => c.Name));
    }

    private static IEnumerable<Collider> Expected(List<Slot> slots, List<Collider> newcomers, Vector3 center, float radius)
    {
        float reach = radius + Cell;
        int x0 = CellOf(center.X - reach), z0 = CellOf(center.Z - reach);
        int x1 = CellOf(center.X + reach), z1 = CellOf(center.Z + reach);
        bool Meets(Collider c) => c.Enabled && Vector3.Distance(c.ClosestPoint(center), center) <= radius;
        var inGrid = slots
            .Select((s, index) => (s, index))
            .Where(p => !p.s.Large
                && CellOf(p.s.AtStep.Max.X) >= x0 && CellOf(p.s.AtStep.Min.X) <= x1
                && CellOf(p.s.AtStep.Max.Z) >= z0 && CellOf(p.s.AtStep.Min.Z) <= z1
                && Meets(p.s.Collider))
            .OrderBy(p => Math.Max(z0, CellOf(p.s.AtStep.Min.Z)))
            .ThenBy(p => Math.Max(x0, CellOf(p.s.AtStep.Min.X)))
            .ThenBy(p => p.index)
            .Select(p => p.s.Collider);
        var large = slots.Where(s => s.Large && Meets(s.Collider)).Select(s => s.Collider);
        return inGrid.Concat(large).Concat(newcomers.Where(Meets)).ToList();
    }

    private static long Cells(Bounds b) =>
        (long)(CellOf(b.Max.X) - CellOf(b.Min.X) + 1) * (CellOf(b.Max.Z) - CellOf(b.Min.Z) + 1);

    private static int CellOf(float coordinate) => (int)MathF.Floor(coordinate * (1f / Cell));
}
