using System.Collections;
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Model;
using static Constants.Constants;

namespace FortDefence.Game.Battle;

/// <summary>
/// The defence tower: one shot for every enemy entering its range, aimed where the enemy will be a
/// second later; the impact lands a second after the shot.
/// </summary>
public class TowerDefenseScript : Component
{
    private static readonly WaitForSeconds TenthOfSecond = new(0.1f);
    private static readonly WaitForSeconds QuarterOfSecond = new(0.25f);
    private static readonly WaitForSeconds OneSecond = new(1f);

    // Set in the scene.
    public ObjectTemplate? shootPartEff_;
    public ObjectTemplate? towerImpactor_Spell_Template_;
    public float projectilSpeed_ = 10f;

    private readonly List<GameObject> targetList_ = new();
    // Shots that have played, kept to be fired again rather than built anew, most recent last.
    private readonly Stack<TowerShotScript> playedShots_ = new();
    private Vector3 predictionPosition_;
    private bool shootStart_;

    /// <summary>The enemies that came into range, in the order they came (again for each entry), while they live.</summary>
    public IReadOnlyList<GameObject> targetList => targetList_;
    public Vector3 predictionPosition => predictionPosition_;
    public bool shootStart => shootStart_;

    /// <summary>Shots fired so far.</summary>
    public int shotsFired { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.GameObject;
        if (!obj.TagContains("Enemy") || other.IsTrigger)
        {
            return;
        }
        // The dead are let go, so a long battle does not hold on to every enemy it ever shot at.
        targetList_.RemoveAll(IsGone);
        targetList_.Add(obj);
        StartCoroutine(Take(keptFollows_, this).Follow(obj, projectilSpeed_));
        StartCoroutine(Take(keptShootings_, this).Shoot());
    }

    public void ShootInPredictionPosition(Vector3 position)
    {
        if (shootPartEff_ == null || towerImpactor_Spell_Template_ == null)
        {
            return;
        }
        shotsFired++;
        Fire(position);
        StartCoroutine(Take(keptImpacts_, this).Impact(position));
    }

    private static readonly Predicate<GameObject> IsGone = obj => !obj.IsAlive();

    // A shot that has played is taken again, with the ids and update turn a new one would get.
    private void Fire(Vector3 position)
    {
        while (playedShots_.Count > 0 && !playedShots_.Peek().IsAlive())
        {
            playedShots_.Pop();
        }
        if (playedShots_.Count > 0)
        {
            var shot = playedShots_.Pop();
            World.Reuse(shot.GameObject);
            shot.Transform.Position = position;
            shot.GameObject.SetActive(true);
            shot.Restart(this);
            return;
        }
        Instantiate(shootPartEff_!, position).GetComponent<TowerShotScript>()?.ReturnTo(this);
    }

    /// <summary>A shot of this tower has played: it waits, switched off, to be fired again.</summary>
    public void ShotPlayed(TowerShotScript shot)
    {
        if (shot.IsAlive())
        {
            playedShots_.Push(shot);
        }
    }

    // Every enemy entering range starts two routines and each shot a third: those that have run to
    // their end are kept, one store per kind, and run again rather than built anew. One stopped
    // before its end (the tower gone) is simply dropped.
    private readonly Stack<TowerRoutine> keptFollows_ = new();
    private readonly Stack<TowerRoutine> keptShootings_ = new();
    private readonly Stack<TowerRoutine> keptImpacts_ = new();

    private static TowerRoutine Take(Stack<TowerRoutine> kept, TowerDefenseScript tower) =>
        kept.Count > 0 ? kept.Pop() : new TowerRoutine(tower, kept);

    /// <summary>
    /// One of the tower's routines, step by step as it would be written with yields: following an
    /// enemy to predict where it will be, shooting a quarter of a second after an entry, or the
    /// blast landing a second after a shot.
    /// </summary>
    private sealed class TowerRoutine : IEnumerator
    {
        private readonly TowerDefenseScript tower_;
        private readonly Stack<TowerRoutine> home_;
        private Kind kind_;
        private int step_;
        private GameObject? enemy_;
        private float speed_;
        private Vector3 p0_;
        private Vector3 position_;

        public TowerRoutine(TowerDefenseScript tower, Stack<TowerRoutine> home) => (tower_, home_) = (tower, home);

        private enum Kind { Follow, Shoot, Impact }

        public object? Current { get; private set; }

        public TowerRoutine Follow(GameObject enemy, float speed)
        {
            (kind_, step_, enemy_, speed_) = (Kind.Follow, 0, enemy, speed);
            return this;
        }

        public TowerRoutine Shoot()
        {
            (kind_, step_) = (Kind.Shoot, 0);
            return this;
        }

        public TowerRoutine Impact(Vector3 position)
        {
            (kind_, step_, position_) = (Kind.Impact, 0, position);
            return this;
        }

        public bool MoveNext()
        {
            bool more = kind_ switch
            {
                Kind.Follow => StepFollow(),
                Kind.Shoot => StepShoot(),
                _ => StepImpact(),
            };
            if (!more)
            {
                // Kept only once its last step is over, so what that step started takes another.
                Current = null;
                enemy_ = null;
                home_.Push(this);
            }
            return more;
        }

        private bool StepFollow()
        {
            switch (step_)
            {
                case 0:
                    if (!enemy_.IsAlive())
                    {
                        return false;
                    }
                    p0_ = enemy_!.Transform.Position;
                    step_ = 1;
                    Current = TenthOfSecond;
                    return true;
                default:
                    if (!enemy_.IsAlive())
                    {
                        return false;
                    }
                    var p1 = enemy_!.Transform.Position;
                    tower_.predictionPosition_ = p1 + (p1 - p0_) * speed_;
                    step_ = 0;
                    Current = WaitForEndOfFrame.Instance;
                    return true;
            }
        }

        private bool StepShoot()
        {
            if (step_ == 0)
            {
                tower_.shootStart_ = true;
                step_ = 1;
                Current = QuarterOfSecond;
                return true;
            }
            tower_.ShootInPredictionPosition(tower_.predictionPosition_);
            return false;
        }

        private bool StepImpact()
        {
            if (step_ == 0)
            {
                step_ = 1;
                Current = OneSecond;
                return true;
            }
            tower_.Instantiate(tower_.towerImpactor_Spell_Template_!, position_);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}

/// <summary>The tower's blast: hits every enemy caught in it once with fire, then goes.</summary>
public class TowerDefenseImpactScript : Component
{
    private static readonly WaitForSeconds TenthOfSecond = new(0.1f);
    private static readonly List<EnemyHandlerScript> None = new();
    // Blasts come one after another all battle long: each takes the list of one gone before.
    [ThreadStatic] private static Stack<List<EnemyHandlerScript>>? keptLists_;

    private List<EnemyHandlerScript> ehsList_ = keptLists_ is { Count: > 0 } kept ? kept.Pop() : new();

    public IReadOnlyList<EnemyHandlerScript> ehsList => ehsList_;

    protected override void Awake()
    {
        World.MainCamera?.GetComponent<Animator>()?.Play("Shaking_Camera");
        StartCoroutine(BlastDamage.Take(this));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.TagContains("Enemy") || other.IsTrigger)
        {
            return;
        }
        var enemy = other.GameObject.GetComponent<EnemyHandlerScript>();
        if (enemy != null && !enemy.isDead && !IsDestroyed && !ehsList_.Contains(enemy))
        {
            ehsList_.Add(enemy);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ehsList_, None))
        {
            return;
        }
        ehsList_.Clear();
        var kept = keptLists_ ??= new();
        if (kept.Count < 64)
        {
            kept.Push(ehsList_);
        }
        ehsList_ = None;
    }

    private void Strike()
    {
        foreach (var enemy in ehsList_)
        {
            if (enemy.IsAlive() && enemy.GameObject.IsAlive())
            {
                enemy.SetDamage(MAX_TOWER_DEFENSE_DAMAGE, DamageType.fire, Report.DamageSources.Tower);
            }
        }
        Destroy(GameObject);
    }

    /// <summary>
    /// A tenth of a second after the blast lands, it strikes what it caught and goes. Kept once run to
    /// its end and taken by the next blast, like the lists.
    /// </summary>
    private sealed class BlastDamage : IEnumerator
    {
        [ThreadStatic] private static Stack<BlastDamage>? kept_;

        private TowerDefenseImpactScript? blast_;
        private bool waited_;

        public static BlastDamage Take(TowerDefenseImpactScript blast)
        {
            var routine = kept_ is { Count: > 0 } kept ? kept.Pop() : new BlastDamage();
            (routine.blast_, routine.waited_) = (blast, false);
            return routine;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (!waited_)
            {
                waited_ = true;
                Current = TenthOfSecond;
                return true;
            }
            var blast = blast_!;
            blast_ = null;
            Current = null;
            blast.Strike();
            var kept = kept_ ??= new Stack<BlastDamage>();
            if (kept.Count < 64)
            {
                kept.Push(this);
            }
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}

/// <summary>
/// The tower's shot seen by the player: a fireball flies from the tower to the aimed point in one
/// second while a ring on the ground marks it, then bursts as the impact lands. Once it has played
/// it goes back to the tower that fired it, to be fired again (<see cref="Restart"/>), or is removed.
/// </summary>
public sealed class TowerShotScript : Component
{
    public const float FlightTime = 1f;

    public Transform? fireball;
    public Transform? marker;
    public ParticleSystem? burst;
    public float lifeTime = 1.8f;

    private Vector3 from_;
    private Vector3 to_;
    private float time_;
    private bool burst_;
    private TowerDefenseScript? tower_;

    protected override void Awake()
    {
        Aim(FindObjectOfType<TowerDefenseScript>());
    }

    /// <summary>Flies again, from the tower to where the shot now stands, as a new shot would.</summary>
    public void Restart(TowerDefenseScript tower)
    {
        time_ = 0f;
        burst_ = false;
        fireball?.GameObject.SetActive(true);
        marker?.GameObject.SetActive(true);
        if (fireball != null && fireball.GameObject.GetComponent<ParticleSystem>() is { } trail)
        {
            trail.Stop(clear: true);
            if (trail.PlayOnAwake)
            {
                trail.Play();
            }
        }
        burst?.Stop(clear: true);
        Aim(tower);
    }

    /// <summary>The tower to go back to once played; without one the shot is removed.</summary>
    public void ReturnTo(TowerDefenseScript? tower) => tower_ = tower;

    private void Aim(TowerDefenseScript? tower)
    {
        to_ = Transform.Position;
        from_ = tower != null ? tower.Transform.Position + new Vector3(0f, 1.45f, 0f) : to_ + new Vector3(0f, 3f, 0f);
        if (fireball != null)
        {
            fireball.Position = from_;
        }
    }

    protected override void Update()
    {
        time_ += Time.DeltaTime;
        if (time_ >= lifeTime)
        {
            if (tower_.IsAlive())
            {
                // The parts are switched back on behind the switched-off shot, where it costs nothing.
                GameObject.SetActive(false);
                fireball?.GameObject.SetActive(true);
                marker?.GameObject.SetActive(true);
                tower_!.ShotPlayed(this);
            }
            else
            {
                Destroy(GameObject);
            }
            return;
        }
        float t = Math.Clamp(time_ / FlightTime, 0f, 1f);
        if (fireball != null)
        {
            var p = Vector3.Lerp(from_, to_ + new Vector3(0f, 0.1f, 0f), t);
            p.Y += MathF.Sin(t * MathF.PI) * 1.2f;
            fireball.Position = p;
            fireball.GameObject.SetActive(t < 1f);
        }
        if (marker != null)
        {
            float s = 0.9f - 0.35f * t;
            marker.LocalScale = new Vector3(s, 1f, s);
            marker.GameObject.SetActive(t < 1f);
        }
        if (t >= 1f && !burst_)
        {
            burst_ = true;
            burst?.Play();
        }
    }
}
