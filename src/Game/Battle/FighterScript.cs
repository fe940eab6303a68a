using System.Collections;
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Model;

namespace FortDefence.Game.Battle;

/// <summary>
/// What allies and enemies do alike: note the foes that come into their detection volume, walk up
/// to one, strike it until one of them dies, and take hits (critical, resistance, over time).
/// Each side keeps its own rules on top: what it does without a foe, what a hit costs it, how it dies.
/// </summary>
/// <typeparam name="TRecord">The unit's statistics.</typeparam>
/// <typeparam name="TFoe">The kind of unit it fights.</typeparam>
public abstract class FighterScript<TRecord, TFoe> : Component, IDetectionReceiver
    where TRecord : Abillity
    where TFoe : Component
{
    private static readonly WaitForSeconds TenthOfSecond = new(0.1f);

    // Set in the template.
    public ObjectTemplate? uiHealthBar_;
    public ElementaryType elementaryType_;
    public AudioSource? voiceAudioSource_;
    public List<AudioClip> attackAudioClipList_ = new();
    public List<AudioClip> takeDamageAudioClipList_ = new();

    protected NavMeshAgent? agent_;
    protected Animator? anim_;
    protected AudioSource? attackAudioSource_;
    private List<GameObject> foeObjectList_;
    // Membership beside the list, so a crowd coming into reach is not a scan of the list per unit.
    private HashSet<GameObject> foeSet_;
    private FighterRoster? roster_;
    // Foes that stepped out leave the set at once and the list once the look told of them all (or
    // when it is read before): a crowd leaving in numbers is one pass over the list, not one per foe,
    // and the pass ends at the last of them (counted here).
    private int foesLeft_;
    private WaitForSeconds? attackWait_;
    protected TFoe? foeTarget_;
    protected bool canMove_;
    protected bool canAttack_;
    protected float initialSpeed_;
    protected int runningDots_;

    protected FighterScript() => (foeObjectList_, foeSet_) = (UnitBuffers<GameObject>.TakeList(), UnitBuffers<GameObject>.TakeSet());

    public bool isDead { get; protected set; }
    public bool canAttack => canAttack_;
    public float initialSpeed => initialSpeed_;

    protected abstract TRecord Record { get; }

    protected abstract Resistance RecordResistance { get; }

    public abstract string detectedTag { get; }

    public abstract void GetDead();

    /// <summary>One basic blow on the foe.</summary>
    protected abstract void Strike(TFoe foe, float damage);

    protected abstract void ShowDamageOnBar(float damage, DamageType damageType, bool isCrit);

    /// <summary>What the walk routine does, besides looking for a foe, while it has none.</summary>
    protected virtual void OnNoTarget() { }

    /// <summary>The final cut of a hit, after criticals and resistance.</summary>
    protected virtual float ReduceDamage(float damage) => damage;

    /// <summary>Told of every hit taken, dead or not, before the bar shows it.</summary>
    protected virtual void OnDamageTaken(float damage, string? source) { }

    /// <summary>Makes the unit one the other side's units notice: its tag names its side.</summary>
    protected void JoinRoster()
    {
        roster_ = FighterRoster.Of(World, GameObject.Tag);
        roster_.Join(GameObject);
        // A unit coming into a crowd is given room at once for the foes it is about to meet, rather than
        // growing its lists step by step: a crowd of one side is soon faced by the other's.
        int crowd = roster_.Count + FighterRoster.Of(World, detectedTag).Count;
        UnitBuffers<GameObject>.MakeRoom(foeObjectList_, crowd);
        UnitBuffers<GameObject>.MakeRoom(foeSet_, crowd);
    }

    protected override void OnDestroy()
    {
        roster_?.Leave(GameObject);
        UnitBuffers<GameObject>.Give(foeObjectList_);
        UnitBuffers<GameObject>.Give(foeSet_);
        foeObjectList_ = UnitBuffers<GameObject>.NoList;
        foeSet_ = UnitBuffers<GameObject>.NoSet;
    }

    /// <summary>The agent, the model's animator and the attack's audio source (the one that is not the voice).</summary>
    protected void FindParts()
    {
        agent_ = GetComponent<NavMeshAgent>();
        anim_ = Transform.Find("Model")?.GameObject.GetComponent<Animator>();
        foreach (var source in GameObject.GetComponents<AudioSource>())
        {
            if (source != voiceAudioSource_)
            {
                attackAudioSource_ = source;
                break;
            }
        }
    }

    protected void StartFighting()
    {
        StartCoroutine(IEBasicAttack());
        StartCoroutine(IEMoving());
    }

    /// <summary>Units walk at their record's speed (base, bonus and slows); the dead stand still.</summary>
    protected void MatchAgentSpeed()
    {
        if (agent_ != null)
        {
            agent_.Speed = isDead ? 0f : Record.speed;
        }
    }

    /// <summary>The health bar template put on the canvas, with its handler; none without either.</summary>
    protected TBar? CreateBar<TBar>() where TBar : class
    {
        var canvas = World.Find("CanvasContains");
        if (uiHealthBar_ == null || canvas == null)
        {
            return null;
        }
        return Instantiate(uiHealthBar_, canvas.Transform).GetComponent<TBar>();
    }

    public void OnDetectionEnter(Collider other)
    {
        var obj = other.GameObject;
        if (!IsDestroyed && obj.TagContains(detectedTag))
        {
            // Those gone go first: one coming back is at the end of the list, as it came last.
            DropLeftFoes();
            if (foeSet_.Add(obj))
            {
                foeObjectList_.Add(obj);
            }
            CheckEnemyTarget();
        }
    }

    public void OnDetectionExit(Collider other)
    {
        var obj = other.GameObject;
        if (obj.TagContains(detectedTag) && foeSet_.Remove(obj))
        {
            foesLeft_++;
            // The unit being fought stays the target even when it steps out.
            CheckEnemyTarget();
        }
    }

    public void OnDetectionExitsDone() => DropLeftFoes();

    /// <summary>The foes in reach, in the order they came.</summary>
    protected List<GameObject> Foes
    {
        get
        {
            DropLeftFoes();
            return foeObjectList_;
        }
    }

    private void DropLeftFoes()
    {
        // Each foe that left is in the list once and no more in the set: past the last of them, the
        // rest of the list stays as it is and is moved up in one block.
        int left = foesLeft_;
        if (left == 0)
        {
            return;
        }
        foesLeft_ = 0;
        int kept = 0;
        int i = 0;
        for (; i < foeObjectList_.Count && left > 0; i++)
        {
            var obj = foeObjectList_[i];
            if (foeSet_.Contains(obj))
            {
                foeObjectList_[kept++] = obj;
            }
            else
            {
                left--;
            }
        }
        foeObjectList_.RemoveRange(kept, i - kept);
    }

    protected bool HasTarget => foeTarget_.IsAlive() && foeTarget_!.GameObject.IsAlive();

    public void TargetEnemy(TFoe target)
    {
        foeTarget_ = target;
        canMove_ = true;
    }

    public void CheckEnemyTarget()
    {
        if (HasTarget)
        {
            return;
        }
        var foe = TargetLists.FirstLive<TFoe>(Foes, foeSet_);
        if (foe != null)
        {
            TargetEnemy(foe);
        }
    }

    private IEnumerator IEMoving()
    {
        while (true)
        {
            if (!HasTarget)
            {
                canMove_ = false;
                CheckEnemyTarget();
                OnNoTarget();
                yield return TenthOfSecond;
            }
            if (canMove_ && HasTarget && !isDead)
            {
                var targetPosition = foeTarget_!.Transform.Position;
                if (EnemyHandlerScript.FlatDistance(Transform.Position, targetPosition) > EnemyHandlerScript.AttackReach)
                {
                    agent_?.SetDestination(targetPosition);
                    canAttack_ = false;
                }
                else
                {
                    agent_?.SetDestination(Transform.Position);
                    canAttack_ = true;
                }
                Face(targetPosition);
            }
            yield return TenthOfSecond;
        }
    }

    private IEnumerator IEBasicAttack()
    {
        while (true)
        {
            if (HasTarget && canAttack_ && !isDead)
            {
                Face(foeTarget_!.Transform.Position);
                Strike(foeTarget_, Record.basic_attack_damage);
                anim_?.Play("Attack");
                UnitSounds.PlayRandom(attackAudioSource_, attackAudioClipList_, 0.8f, 1.5f);
            }
            // The same wait blow after blow, a new one only when the attack rate changed.
            float interval = 1f / Record.speed_basic_attack_hit;
            if (attackWait_ == null || attackWait_.Seconds != interval)
            {
                attackWait_ = new WaitForSeconds(interval);
            }
            yield return attackWait_;
        }
    }

    private void Face(Vector3 point)
    {
        point.Y = Transform.Position.Y;
        Transform.LookAt(point);
    }

    /// <param name="source">Who dealt it, for the battle report; changes nothing of the blow.</param>
    public void SetDamage(float damage, DamageType damageType, string? source = null)
    {
        float crit = 1f;
        if (Random.Value() <= Record.criticalRatio)
        {
            crit = Random.Range(1.01f, 1.99f);
        }
        float d = ReduceDamage(ResistanceLookup.DamageToResistance(RecordResistance, damageType, damage) * crit);
        if (!isDead)
        {
            if (Record.health - d <= 0f)
            {
                GetDead();
            }
            else
            {
                Record.health -= d;
            }
        }
        OnDamageTaken(d, source);
        ShowDamageOnBar(d, damageType, crit != 1f);
        UnitSounds.PlayRandom(voiceAudioSource_, takeDamageAudioClipList_, 0.9f, 1.2f);
    }

    public void SetDamageDot(float damagePerHit, DamageType damageType, int hitPerSec, float timer, string? source = null)
    {
        float tick = ResistanceLookup.DamageToResistance(RecordResistance, damageType, damagePerHit);
        StartCoroutine(IEDamageDot(tick, damageType, hitPerSec, timer, source));
    }

    private IEnumerator IEDamageDot(float tick, DamageType damageType, int hits, float timer, string? source)
    {
        runningDots_++;
        try
        {
            var wait = new WaitForSeconds(timer);
            for (int dealt = 0; dealt < hits && Record.health > 0f && !isDead; dealt++)
            {
                SetDamage(tick, damageType, source);
                yield return wait;
            }
        }
        finally
        {
            runningDots_--;
        }
    }
}
