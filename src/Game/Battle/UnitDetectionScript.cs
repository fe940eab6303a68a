using System.Numerics;
using System.Runtime.CompilerServices;
using FortDefence.Engine;

namespace FortDefence.Game.Battle;

/// <summary>A unit that is told when others enter or leave its detection volume.</summary>
public interface IDetectionReceiver
{
    /// <summary>Only bodies whose tag contains this are worth telling about ("Ally" for an enemy, "Enemy" for an ally).</summary>
    string detectedTag { get; }

    void OnDetectionEnter(Collider other);
    void OnDetectionExit(Collider other);
}

/// <summary>
/// The detection volume of a unit: a sphere, looked at five times a second, that tells the unit
/// (its parent) which bodies came in and which went out. It is a query rather than a trigger
/// collider, so that crowds of overlapping detection volumes cost the physics nothing, and only the
/// unit's body meets the magic area.
/// </summary>
public class UnitDetectionScript : Component
{
    public const float Interval = 0.2f;
    public const int Phases = 12;
    private static readonly ConditionalWeakTable<World, Func<int, int>> TurnKeepers = new();

    public float radius = 1f;
    public Vector3 center;

    private readonly List<Collider> found_ = new();
    private readonly List<Collider> inside_ = new();
    // Membership beside the lists, so a look in a crowd is not a scan of one list per body found.
    private readonly HashSet<Collider> foundSet_ = new();
    private readonly HashSet<Collider> insideSet_ = new();
    private readonly List<Collider> exits_ = new();
    private IDetectionReceiver? receiver_;
    private GameObject? owner_;
    private string detectedTag_ = "";
    private float wait_;

    /// <summary>Bodies inside the volume as of the last look.</summary>
    public IReadOnlyList<Collider> inside => inside_;

    protected override void Awake()
    {
        owner_ = Transform.Parent?.GameObject;
        receiver_ = owner_?.GetComponent<IDetectionReceiver>();
        detectedTag_ = receiver_?.detectedTag ?? "";
        // Units look in turn rather than all in the same frame. The turn follows the object's number, which
        // counts everything the world built before (the menu's panels too): a replay keeps the turns taken.
        int turn = GameObject.Id % Phases;
        if (TurnKeepers.TryGetValue(World, out var keeper))
        {
            turn = keeper(turn);
        }
        wait_ = turn * (Interval / Phases);
    }

    /// <summary>
    /// While a battle is recorded or played back, every unit's turn (0 to <see cref="Phases"/> − 1) passes
    /// through <paramref name="keeper"/>, which may note it or give the recorded one; null stops it.
    /// </summary>
    public static void KeepTurns(World world, Func<int, int>? keeper)
    {
        if (keeper == null)
        {
            TurnKeepers.Remove(world);
        }
        else
        {
            TurnKeepers.AddOrUpdate(world, keeper);
        }
    }

    protected override void Update()
    {
        wait_ -= Time.DeltaTime;
        if (wait_ > 0f || receiver_ == null)
        {
            return;
        }
        wait_ += Interval;
        if (wait_ <= 0f)
        {
            wait_ = Interval;
        }
        Look();
    }

    /// <summary>Compares what is inside now with the last look and tells the unit of every change.</summary>
    public void Look()
    {
        World.Physics.OverlapSphere(Transform.Position + center, radius, found_);
        foundSet_.Clear();
        for (int i = 0; i < found_.Count; i++)
        {
            foundSet_.Add(found_[i]);
        }
        // Those gone are taken out in one pass (a crowd leaves in numbers), then told of, last first.
        exits_.Clear();
        int kept = 0;
        for (int i = 0; i < inside_.Count; i++)
        {
            var c = inside_[i];
            if (foundSet_.Contains(c))
            {
                inside_[kept++] = c;
            }
            else
            {
                exits_.Add(c);
                insideSet_.Remove(c);
            }
        }
        inside_.RemoveRange(kept, inside_.Count - kept);
        for (int i = exits_.Count - 1; i >= 0; i--)
        {
            receiver_?.OnDetectionExit(exits_[i]);
        }
        for (int i = 0; i < found_.Count; i++)
        {
            var c = found_[i];
            // Another unit's detection is no body to fight, and a unit does not detect itself.
            if (c.IsTrigger || c.GameObject == owner_ || insideSet_.Contains(c) || !c.GameObject.TagContains(detectedTag_))
            {
                continue;
            }
            inside_.Add(c);
            insideSet_.Add(c);
            receiver_?.OnDetectionEnter(c);
        }
    }
}
