using System.Numerics;

namespace FortDefence.Engine;

public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
}

/// <summary>
/// Sparks, smoke and glows: emits particles from the object's position and moves them. Draws use
/// the world's cosmetic random source, so effects never change how a battle plays out.
/// </summary>
public sealed class ParticleSystem : Component
{
    // Taken when it first plays and given back when removed: a battle's many short effects (a shot, a
    // kill's burst) then play in lists kept from the ones before them.
    private List<Particle>? particles;
    private static readonly Stack<List<Particle>> SpareLists = new();
    private const int MostSpareLists = 512;
    private const int LargestSpareList = 4096;
    private float emitDebt;

    /// <summary>Seconds one cycle of emission lasts.</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float EmissionRate { get; set; } = 20f;

    /// <summary>Particles emitted at once when playing starts.</summary>
    public int Burst { get; set; }

    public int MaxParticles { get; set; } = 200;
    public float StartLifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 1f;
    public float StartSize { get; set; } = 0.1f;
    public float EndSize { get; set; } = 0.02f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public Vector3 Gravity { get; set; }

    /// <summary>Particles start anywhere within this radius of the object.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Directions are drawn in a cone around this axis (world space); zero means every direction.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    public float Spread { get; set; } = 0.5f;

    public bool UnscaledTime { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds since playing started.</summary>
    public float ElapsedTime { get; private set; }

    public IReadOnlyList<Particle> Particles => (IReadOnlyList<Particle>?)particles ?? Array.Empty<Particle>();

    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    public void Play()
    {
        IsPlaying = true;
        ElapsedTime = 0f;
        emitDebt = 0f;
        particles ??= TakeList();
        particles.EnsureCapacity(MostAlive());
        for (int i = 0; i < Burst; i++)
        {
            Emit();
        }
    }

    /// <summary>
    /// The most particles one cycle can have alive at once, so the list is sized once rather than grown
    /// through every power of two while an effect of many short-lived ones (a shot's) plays.
    /// </summary>
    public int MostAlive()
    {
        float longest = StartLifetime * 1.2f;
        float emitting = Loop ? longest : Math.Min(Duration, longest);
        double most = Math.Max(0, Burst) + Math.Ceiling(Math.Max(0f, EmissionRate) * Math.Max(0f, emitting)) + 1;
        return (int)Math.Clamp(most, 0, Math.Max(0, MaxParticles));
    }

    protected internal override void OnDestroy()
    {
        if (particles == null)
        {
            return;
        }
        var list = particles;
        particles = null;
        list.Clear();
        lock (SpareLists)
        {
            if (SpareLists.Count < MostSpareLists && list.Capacity <= LargestSpareList)
            {
                SpareLists.Push(list);
            }
        }
    }

    private static List<Particle> TakeList()
    {
        lock (SpareLists)
        {
            if (SpareLists.Count > 0)
            {
                return SpareLists.Pop();
            }
        }
        return new List<Particle>();
    }

    /// <summary>Stops emitting; particles in flight live out their lifetime unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear)
        {
            particles?.Clear();
        }
    }

    protected internal override void Update()
    {
        float dt = UnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        if (IsPlaying)
        {
            ElapsedTime += dt;
            if (!Loop && ElapsedTime >= Duration)
            {
                IsPlaying = false;
            }
            else
            {
                emitDebt += EmissionRate * dt;
                while (emitDebt >= 1f)
                {
                    emitDebt -= 1f;
                    Emit();
                }
            }
        }
        // The living close up in one pass, in their order: a burst dying together costs no shifting.
        if (particles == null)
        {
            return;
        }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(particles);
        // Each is read once and written once, where it lies or, behind a dead one, one place down.
        var fall = Gravity * dt;
        int kept = 0;
        for (int i = 0; i < span.Length; i++)
        {
            ref var p = ref span[i];
            float age = p.Age + dt;
            if (age >= p.Lifetime)
            {
                continue;
            }
            var velocity = p.Velocity + fall;
            var position = p.Position + velocity * dt;
            ref var to = ref span[kept];
            if (kept != i)
            {
                to.Lifetime = p.Lifetime;
                to.StartSize = p.StartSize;
            }
            to.Position = position;
            to.Velocity = velocity;
            to.Age = age;
            kept++;
        }
        if (kept < span.Length)
        {
            particles.RemoveRange(kept, span.Length - kept);
        }
    }

    public float SizeOf(in Particle p) => StartSize <= 0 ? 0 : p.StartSize / StartSize * (StartSize + (EndSize - StartSize) * (p.Age / p.Lifetime));

    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.Age / p.Lifetime);

    private void Emit()
    {
        particles ??= TakeList();
        if (particles.Count >= MaxParticles)
        {
            return;
        }
        var rng = World.CosmeticRandom;
        var offset = RandomUnit(rng) * (ShapeRadius * rng.Value());
        var dir = Direction == Vector3.Zero
            ? RandomUnit(rng)
            : Vector3.Normalize(Vector3.Normalize(Direction) + RandomUnit(rng) * Spread);
        particles.Add(new Particle
        {
            Position = Transform.Position + offset,
            Velocity = dir * StartSpeed * rng.Range(0.7f, 1.3f),
            Lifetime = StartLifetime * rng.Range(0.8f, 1.2f),
            StartSize = StartSize * rng.Range(0.8f, 1.2f),
        });
    }

    private static Vector3 RandomUnit(IRandom rng)
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f)
            {
                return v / MathF.Sqrt(l);
            }
        }
        return Vector3.UnitY;
    }
}
