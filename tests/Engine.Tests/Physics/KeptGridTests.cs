using System.Numerics;
using FortDefence.Engine.Testing;

namespace FortDefence.Engine.Tests.Physics;

/// <summary>
/// The grid kept from step to step must answer exactly as one built afresh each step: the same
/// contacts told in the same order, the same bodies found by a look in the same order, whatever
/// moved, arrived, left, switched off and on or changed size in between.
/// </summary>
public class KeptGridTests
{
    /// <summary>Plays a seeded crowd that churns every frame and writes down all it hears and finds.</summary>
    private static List<string> Churn(bool keepGrid, int seed, int frames, float field)
    {
        using var host = new HeadlessHost(seed, 1f / 60f);
        var world = host.World;
        world.Physics.KeepGrid = keepGrid;
        var journal = new List<string>();
        var random = new Random(seed);
        var crowd = new List<GameObject>();
        int named = 0;

        GameObject Add()
        {
            var obj = world.CreateObject("c" + named++);
            obj.Transform.Position = new Vector3((random.NextSingle() - 0.5f) * field, random.NextSingle(), (random.NextSingle() - 0.5f) * field);
            Collider c = random.Next(4) switch
            {
                0 => new SphereCollider { Radius = 0.1f + random.NextSingle() * 0.8f },
                1 => new BoxCollider { Size = new Vector3(0.2f + random.NextSingle() * 3, 1, 0.2f + random.NextSingle() * 3) },
                2 => new CapsuleCollider { Radius = 0.1f + random.NextSingle() * 0.5f, Height = 1 + random.NextSingle() * 2 },
                // Now and then one spanning more cells than the grid lists a body in.
                _ => random.Next(8) == 0
                    ? new BoxCollider { Size = new Vector3(30, 0.2f, 30), IsTrigger = true }
                    : new SphereCollider { Radius = 0.3f, Center = new Vector3(0.5f, 0, 0) },
            };
            c.IsTrigger |= random.Next(3) != 0;
            obj.AddComponent(c);
            obj.AddComponent(new SharedJournal { Journal = journal });
            crowd.Add(obj);
            return obj;
        }

        for (int i = 0; i < 120; i++)
        {
            Add();
        }
        var found = new List<Collider>();
        for (int frame = 0; frame < frames; frame++)
        {
            host.RunFrame();
            journal.Add($"frame {frame}: {world.Physics.ContactCount} contacts");
            // A few, a third or most walk a little (some across a cell); some jump, some turn where
            // they stand.
            int walkers = (frame % 3) switch { 0 => 1, 1 => 6, _ => 14 };
            foreach (var obj in crowd)
            {
                int roll = random.Next(20);
                if (roll < walkers)
                {
                    obj.Transform.Position += new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle() - 0.5f) * 0.7f;
                }
                else if (roll == 18)
                {
                    obj.Transform.Position = new Vector3((random.NextSingle() - 0.5f) * field, 0, (random.NextSingle() - 0.5f) * field);
                }
                else if (roll == 19)
                {
                    obj.Transform.Rotation = Transform.Yaw(random.NextSingle() * 360f);
                }
            }
            switch (random.Next(30))
            {
                case 0:
                    // The whole crowd bunched at a door, past the room its cells had.
                    foreach (var obj in crowd)
                    {
                        obj.Transform.Position = new Vector3(random.NextSingle() * 3, 0, random.NextSingle() * 3);
                    }
                    break;
                case 1:
                    // One far away: the cells are hashed for as long as it stays there.
                    crowd[random.Next(crowd.Count)].Transform.Position = new Vector3(900f, 0, -700f);
                    break;
                case 2:
                    world.Physics.CellSize = random.Next(2) == 0 ? 2f : 1.5f;
                    break;
            }
            for (int k = random.Next(4); k > 0; k--)
            {
                Add();
            }
            for (int k = random.Next(4); k > 0 && crowd.Count > 20; k--)
            {
                int at = random.Next(crowd.Count);
                world.Destroy(crowd[at]);
                crowd.RemoveAt(at);
            }
            for (int k = random.Next(6); k > 0; k--)
            {
                var obj = crowd[random.Next(crowd.Count)];
                var collider = obj.GetComponent<Collider>()!;
                switch (random.Next(5))
                {
                    case 0:
                        obj.SetActive(!obj.ActiveSelf);
                        break;
                    case 1:
                        collider.Enabled = !collider.Enabled;
                        break;
                    case 2:
                        // Off and on again between two steps: a new registration, maybe in a new slot.
                        collider.Enabled = false;
                        collider.Enabled = true;
                        break;
                    case 3:
                        collider.IsTrigger = !collider.IsTrigger;
                        break;
                    default:
                        if (collider is SphereCollider sphere)
                        {
                            sphere.Radius = 0.1f + random.NextSingle() * 1.2f;
                        }
                        else if (collider is BoxCollider box)
                        {
                            box.Size = new Vector3(0.2f + random.NextSingle() * 3, 1, 0.2f + random.NextSingle() * 3);
                        }
                        break;
                }
            }
            // Looks between steps read the last step's grid.
            for (int k = 0; k < 8; k++)
            {
                var center = new Vector3((random.NextSingle() - 0.5f) * field, 0.5f, (random.NextSingle() - 0.5f) * field);
                world.Physics.OverlapSphere(center, random.NextSingle() * 5f, found);
                journal.Add("look " + string.Join(",", found.Select(c => c.Name)));
            }
        }
        return journal;
    }

    [Theory]
    [InlineData(1, 16f)]
    [InlineData(2, 8f)]
    [InlineData(3, 30f)]
    [InlineData(4, 4f)]
    public void AKeptGridHearsAndFindsWhatAFreshOneDoes(int seed, float field)
    {
        var fresh = Churn(keepGrid: false, seed, frames: 120, field);
        var kept = Churn(keepGrid: true, seed, frames: 120, field);

        Assert.True(fresh.Count(line => !line.StartsWith("frame") && !line.StartsWith("look")) > 1000, "the crowd should touch enough to mean something");
        Assert.True(fresh.Count(line => line.StartsWith("look ") && line.Length > 5) > 100, "the looks should find enough to mean something");
        Assert.Equal(fresh, kept);
    }
}
