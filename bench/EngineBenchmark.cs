using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Engine.Testing;

namespace FortDefence.Bench;

/// <summary>
/// Frames of a world full of small moving colliders, half of them triggers, wandering a square
/// field. The field grows with the count so the crowd stays as dense: a broad phase that works
/// keeps ten times the colliders within about ten times the cost.
/// </summary>
internal static class EngineBenchmark
{
    private const int BaseCount = 1_000;
    private const float BaseField = 60f;
    private const double GoalMeanMs = 2.0;
    private const double GoalRatio = 12.0;

    public static int Run(string[] args)
    {
        var options = new BenchArgs(args, new[] { "--frames", "--seed" }, Array.Empty<string>());
        int frames = options.Int("--frames", 600, 1, 100_000);
        int seed = options.Int("--seed", 1, int.MinValue, int.MaxValue);

        var small = Measure(BaseCount, frames, seed);
        var large = Measure(BaseCount * 10, frames, seed);

        Console.WriteLine(small.Json());
        Console.WriteLine(large.Json());
        double ratio = large.MeanMs / small.MeanMs;
        bool fast = small.MeanMs < GoalMeanMs;
        bool scales = ratio <= GoalRatio;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"scenario\":\"engine-scaling\",\"ratio\":{ratio:F2},\"goalRatio\":{GoalRatio},\"goalMeanMs\":{GoalMeanMs},\"met\":{(fast && scales ? "true" : "false")}}}"));

        Console.WriteLine();
        Console.WriteLine(small.Summary());
        Console.WriteLine(large.Summary());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"10x the colliders cost {ratio:F1}x (goal at most {GoalRatio}x); {BaseCount} colliders {(fast ? "within" : "OVER")} {GoalMeanMs} ms a frame."));
        return fast && scales ? 0 : 1;
    }

    private static Result Measure(int count, int frames, int seed)
    {
        using var host = new HeadlessHost(seed, 1f / 60f);
        var world = host.World;
        float field = BaseField * MathF.Sqrt(count / (float)BaseCount);
        var random = new Random(seed);
        var counter = new EventCounter();
        for (int i = 0; i < count; i++)
        {
            var obj = world.CreateObject("mover" + i);
            obj.Tag = i % 2 == 0 ? "Spell" : "Enemy";
            obj.Transform.Position = new Vector3((random.NextSingle() - 0.5f) * field, 0, (random.NextSingle() - 0.5f) * field);
            float radius = 0.3f + random.NextSingle() * 0.2f;
            Collider collider = i % 4 == 3
                ? new CapsuleCollider { Radius = radius, Height = 1.6f, Center = new Vector3(0, 0.8f, 0) }
                : new SphereCollider { Radius = radius };
            collider.IsTrigger = i % 2 == 0;
            obj.AddComponent(collider);
            float angle = random.NextSingle() * MathF.Tau;
            obj.AddComponent(new Wanderer
            {
                Field = field / 2,
                Speed = 1f + random.NextSingle() * 2f,
                Heading = angle,
                Seed = (uint)random.Next(1, int.MaxValue),
                Counter = counter,
            });
        }

        // Warm up until the JIT has put its optimised code in place: it compiles hot methods
        // again in the background after a quiet spell, so run, pause, and run again.
        host.RunFrames(600);
        Thread.Sleep(300);
        host.RunFrames(120);
        counter.Reset();
        var times = new double[frames];
        var clock = new Stopwatch();
        int gcBefore = GC.CollectionCount(0);
        long contacts = 0;
        for (int f = 0; f < frames; f++)
        {
            clock.Restart();
            host.RunFrame();
            clock.Stop();
            times[f] = clock.Elapsed.TotalMilliseconds;
            contacts += world.Physics.ContactCount;
        }
        Array.Sort(times);
        return new Result(count, field, frames, times.Average(), times[(int)Math.Ceiling(frames * 0.99) - 1],
            contacts / (double)frames, counter.Enters, counter.Exits, counter.Hits, GC.CollectionCount(0) - gcBefore);
    }

    private sealed record Result(int Colliders, float Field, int Frames, double MeanMs, double P99Ms,
        double MeanContacts, long Enters, long Exits, long Hits, int Gen0Collections)
    {
        public string Json() => string.Create(CultureInfo.InvariantCulture,
            $"{{\"scenario\":\"engine\",\"colliders\":{Colliders},\"field\":{Field:F1},\"frames\":{Frames},\"meanMs\":{MeanMs:F4},\"p99Ms\":{P99Ms:F4},\"meanContacts\":{MeanContacts:F1},\"triggerEnters\":{Enters},\"triggerExits\":{Exits},\"collisions\":{Hits},\"gen0\":{Gen0Collections}}}");

        public string Summary() => string.Create(CultureInfo.InvariantCulture,
            $"{Colliders,6} colliders on {Field:F0}x{Field:F0}: mean {MeanMs:F3} ms, p99 {P99Ms:F3} ms a frame; {MeanContacts:F0} contacts held, {Enters} trigger enters, {Hits} collisions over {Frames} frames");
    }

    private sealed class EventCounter
    {
        public long Enters;
        public long Exits;
        public long Hits;

        public void Reset() => Enters = Exits = Hits = 0;
    }

    /// <summary>Walks on, turning a little at random each frame, and turns back at the field's edge.</summary>
    private sealed class Wanderer : Component
    {
        public float Field { get; init; }
        public float Speed { get; init; }
        public float Heading { get; set; }
        public uint Seed { get; set; }
        public EventCounter Counter { get; init; } = null!;

        protected override void Update()
        {
            // xorshift: a private, seeded stream per walker that costs next to nothing.
            uint s = Seed;
            s ^= s << 13;
            s ^= s >> 17;
            s ^= s << 5;
            Seed = s;
            Heading += ((s & 0xFFFF) / 65535f - 0.5f) * 0.6f;
            float dt = Time.DeltaTime;
            var p = Transform.Position;
            p.X += MathF.Cos(Heading) * Speed * dt;
            p.Z += MathF.Sin(Heading) * Speed * dt;
            if (MathF.Abs(p.X) > Field || MathF.Abs(p.Z) > Field)
            {
                Heading += MathF.PI;
                p.X = Math.Clamp(p.X, -Field, Field);
                p.Z = Math.Clamp(p.Z, -Field, Field);
            }
            Transform.Position = p;
        }

        protected override void OnTriggerEnter(Collider other) => Counter.Enters++;

        protected override void OnTriggerExit(Collider other) => Counter.Exits++;

        protected override void OnCollisionEnter(Collision collision) => Counter.Hits++;
    }
}
