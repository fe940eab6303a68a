using System.Numerics;
using FortDefence.Engine;

namespace FortDefence.Game.Battle;

/// <summary>A unit that is told when others enter or leave its detection volume.</summary>
public interface IDetectionReceiver
{
    /// <summary>Only bodies whose tag contains this are worth telling about ("Ally" for an enemy, "Enemy" for an ally).</summary>
    string detectedTag { get; }

    void OnDetectionEnter(Collider other);
    void OnDetectionExit(Collider other);

    /// <summary>Once a look told of all those that left, before it tells of those that came.</summary>
    void OnDetectionExitsDone();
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
    private const int Phases = 12;

    public float radius = 1f;
    public Vector3 center;

    // What one look found and lost: scratch shared by every unit of the thread, as looks never
    // overlap, so a unit coming into a crowd does not grow buffers of its own to the crowd's size.
    [ThreadStatic] private static Scratch? scratch_;
    private readonly List<Collider> inside_ = new();
    // Membership beside the list, so a look in a crowd is not a scan of the list per body found.
    private readonly HashSet<Collider> insideSet_ = new();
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
        // Units look in turn rather than all in the same frame.
        wait_ = GameObject.Id % Phases * (Interval / Phases);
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
        // A look started from what a look told (none does today) gets buffers of its own.
        var scratch = scratch_ ??= new Scratch();
        if (scratch.busy)
        {
            scratch = new Scratch();
        }
        scratch.busy = true;
        try
        {
            Look(scratch.found, scratch.wanted, scratch.exits);
        }
        finally
        {
            // Nothing of this look is held on to: the bodies may be gone by the next.
            scratch.found.Clear();
            scratch.wanted.Clear();
            scratch.exits.Clear();
            scratch.busy = false;
        }
    }

    private void Look(List<Collider> found, HashSet<Collider> wanted, List<Collider> exits)
    {
        World.Physics.OverlapSphere(Transform.Position + center, radius, found);
        // Only bodies worth telling about are weighed: a crowd's other bodies and volumes never are.
        int count = 0;
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i];
            if (Wanted(c))
            {
                found[count++] = c;
                wanted.Add(c);
            }
        }
        found.RemoveRange(count, found.Count - count);
        // Those gone are taken out in one pass (a crowd leaves in numbers), then told of, last first.
        int kept = 0;
        for (int i = 0; i < inside_.Count; i++)
        {
            var c = inside_[i];
            if (wanted.Contains(c))
            {
                inside_[kept++] = c;
            }
            else
            {
                exits.Add(c);
                insideSet_.Remove(c);
            }
        }
        inside_.RemoveRange(kept, inside_.Count - kept);
        for (int i = exits.Count - 1; i >= 0; i--)
        {
            receiver_?.OnDetectionExit(exits[i]);
        }
        if (exits.Count > 0)
        {
            receiver_?.OnDetectionExitsDone();
        }
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i];
            if (insideSet_.Contains(c))
            {
                continue;
            }
            inside_.Add(c);
            insideSet_.Add(c);
            receiver_?.OnDetectionEnter(c);
        }
    }

    // Another unit's detection is no body to fight, and a unit does not detect itself. Neither
    // changes while a body lives: tags and volumes are set as units are made.
    private bool Wanted(Collider c) => !c.IsTrigger && c.GameObject != owner_ && c.GameObject.TagContains(detectedTag_);

    private sealed class Scratch
    {
        public readonly List<Collider> found = new();
        public readonly HashSet<Collider> wanted = new();
        public readonly List<Collider> exits = new();
        public bool busy;
    }
}
