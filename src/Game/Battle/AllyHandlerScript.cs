using System.Collections;
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Model;
using FortDefence.Game.Progress;
using FortDefence.Game.Screens;

namespace FortDefence.Game.Battle;

/// <summary>
/// One fighting ally (minion, gardien or titan): waits until an enemy comes into its detection
/// volume, walks up to it and strikes it until one of them dies. Temporary allies expire; an ally
/// that leaves the magic area is punished with magic damage over time.
/// </summary>
public class AllyHandlerScript : Component, IDetectionReceiver
{
    private static readonly WaitForSeconds TenthOfSecond = new(0.1f);

    // Set in the template.
    public ObjectTemplate? uiHealthBar_;
    public ElementaryType elementaryType_;
    public AllyType allyType_ = AllyType.minion;
    public bool lifeTime_;
    public float timeToDie_ = 20f;
    public ObjectTemplate? deInvocation_PartEff_;
    public AudioSource? voiceAudioSource_;
    public List<AudioClip> attackAudioClipList_ = new();
    public List<AudioClip> takeDamageAudioClipList_ = new();

    private NavMeshAgent? agent_;
    private PlayerStateManagerScript? playerStateManager_;
    private Animator? anim_;
    private AudioSource? attackAudioSource_;
    private readonly List<GameObject> enemyObjectList_ = new();
    private EnemyHandlerScript? enemyTarget_;
    private bool canMove_;
    private bool canAttack_;
    private float initialSpeed_;
    private float initialTimeToDie_;

    public Ally ally { get; private set; } = null!;
    public bool isDead { get; private set; }
    public bool canMove => canMove_;
    public bool canAttack => canAttack_;
    public EnemyHandlerScript? enemyTarget => enemyTarget_;
    public float initialSpeed => initialSpeed_;
    public float initialTimeToDie => initialTimeToDie_;
    public IReadOnlyList<GameObject> enemyObjectList => enemyObjectList_;

    /// <summary>Damage-over-time routines running on this ally.</summary>
    public int runningDots { get; private set; }

    protected override void Awake()
    {
        agent_ = GetComponent<NavMeshAgent>();
        anim_ = Transform.Find("Model")?.GameObject.GetComponent<Animator>();
        playerStateManager_ = FindObjectOfType<PlayerStateManagerScript>();
        foreach (var source in GameObject.GetComponents<AudioSource>())
        {
            if (source != voiceAudioSource_)
            {
                attackAudioSource_ = source;
                break;
            }
        }
        ally = new Ally(allyType_, elementaryType_, GameObject);
        UpdatePlayerState();
        initialSpeed_ = ally.speed;
        initialTimeToDie_ = timeToDie_;
        StartCoroutine(IEBasicAttack());
        StartCoroutine(IEMoving());
        CreateHealthBar();
    }

    /// <summary>Adds the player's upgrade bonus of this ally type to the record.</summary>
    public void UpdatePlayerState()
    {
        var b = FindPlayerBonus();
        if (b == null)
        {
            return;
        }
        ally.speed += b.speed;
        // The upgrade makes the ally attack faster: more attacks per second, a shorter wait.
        ally.speed_basic_attack_hit += b.speed_basic_attack_hit;
        ally.basic_attack_damage += b.basic_attack_damage;
        ally.criticalRatio -= b.criticalRatio;
    }

    protected override void Update()
    {
        TimeToDie(lifeTime_);
        if (agent_ != null)
        {
            // Allies walk at their record's speed (base, bonus and slows), as enemies do.
            agent_.Speed = isDead ? 0f : ally.speed;
        }
        if (allyType_ == AllyType.minion && anim_ != null)
        {
            anim_.SetFloat("isRun", canMove_ && !canAttack_ ? 1f : 0f);
        }
    }

    public void TimeToDie(bool value)
    {
        if (!value || isDead)
        {
            return;
        }
        timeToDie_ -= Time.DeltaTime;
        ShowLifeTimeOnBar(initialTimeToDie_ > 0f ? timeToDie_ / initialTimeToDie_ : 0f);
        if (timeToDie_ <= 0f)
        {
            GetDead();
        }
    }

    protected override void OnTriggerEnter(Collider other) => OnDetectionEnter(other);

    protected override void OnTriggerExit(Collider other)
    {
        OnDetectionExit(other);
        // The ally's body has stepped out of the magic area.
        if (other.GameObject.TagContains("MagicArea"))
        {
            SetDamageDot(10f, DamageType.magic, 15, 1.5f);
        }
    }

    public string detectedTag => "Enemy";

    public void OnDetectionEnter(Collider other)
    {
        var obj = other.GameObject;
        if (obj.TagContains("Enemy"))
        {
            if (!enemyObjectList_.Contains(obj))
            {
                enemyObjectList_.Add(obj);
            }
            CheckEnemyTarget();
        }
    }

    public void OnDetectionExit(Collider other)
    {
        var obj = other.GameObject;
        if (obj.TagContains("Enemy") && enemyObjectList_.Remove(obj))
        {
            // The enemy being fought stays the target even when it steps out.
            CheckEnemyTarget();
        }
    }

    private bool HasTarget => enemyTarget_.IsAlive() && enemyTarget_!.GameObject.IsAlive();

    public void TargetEnemy(EnemyHandlerScript target)
    {
        enemyTarget_ = target;
        canMove_ = true;
    }

    public void CheckEnemyTarget()
    {
        if (HasTarget)
        {
            return;
        }
        var enemy = TargetLists.FirstLive<EnemyHandlerScript>(enemyObjectList_);
        if (enemy != null)
        {
            TargetEnemy(enemy);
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
                yield return TenthOfSecond;
            }
            if (canMove_ && HasTarget && !isDead)
            {
                var targetPosition = enemyTarget_!.Transform.Position;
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
                Face(enemyTarget_!.Transform.Position);
                enemyTarget_.SetDamage(ally.basic_attack_damage, DamageType.physics);
                anim_?.Play("Attack");
                UnitSounds.PlayRandom(attackAudioSource_, attackAudioClipList_, 0.8f, 1.5f);
            }
            yield return new WaitForSeconds(1f / ally.speed_basic_attack_hit);
        }
    }

    private void Face(Vector3 point)
    {
        point.Y = Transform.Position.Y;
        Transform.LookAt(point);
    }

    public void SetDamage(float damage, DamageType damageType)
    {
        float crit = 1f;
        if (Random.Value() <= ally.criticalRatio)
        {
            crit = Random.Range(1.01f, 1.99f);
        }
        float d = ResistanceLookup.DamageToResistance(ally.resistance, damageType, damage) * crit;
        if (!isDead)
        {
            if (ally.health - d <= 0f)
            {
                GetDead();
            }
            else
            {
                ally.health -= d;
            }
        }
        ShowDamageOnBar(d, damageType, crit != 1f);
        UnitSounds.PlayRandom(voiceAudioSource_, takeDamageAudioClipList_, 0.9f, 1.2f);
    }

    public void SetDamageDot(float damagePerHit, DamageType damageType, int hitPerSec, float timer)
    {
        float tick = ResistanceLookup.DamageToResistance(ally.resistance, damageType, damagePerHit);
        StartCoroutine(IEDamageDot(tick, damageType, hitPerSec, timer));
    }

    private IEnumerator IEDamageDot(float tick, DamageType damageType, int hits, float timer)
    {
        runningDots++;
        try
        {
            var wait = new WaitForSeconds(timer);
            for (int dealt = 0; dealt < hits && ally.health > 0f && !isDead; dealt++)
            {
                SetDamage(tick, damageType);
                yield return wait;
            }
        }
        finally
        {
            runningDots--;
        }
    }

    public void SetHealth(float value)
    {
        ally.health = Math.Min(ally.health + value, ally.maxHealth);
        ShowHealOnBar(value);
    }

    public void AddTimeToDie(float value) => timeToDie_ = Math.Min(timeToDie_ + value, initialTimeToDie_);

    public void SetSpeed(float pourcent, float timer) => StartCoroutine(IESlowDown(pourcent, timer));

    private IEnumerator IESlowDown(float pourcent, float timer)
    {
        ally.speed = pourcent * ally.speed;
        yield return new WaitForSeconds(timer);
        ally.speed = initialSpeed_;
    }

    public void GetDead()
    {
        if (isDead)
        {
            return;
        }
        isDead = true;
        canAttack_ = false;
        if (lifeTime_ && timeToDie_ <= 0f)
        {
            if (deInvocation_PartEff_ != null)
            {
                Instantiate(deInvocation_PartEff_, Transform.Position);
            }
            Destroy(GameObject, 0.5f);
        }
        else
        {
            Destroy(GameObject);
        }
    }

    public float timeToDie => timeToDie_;

    /// <summary>The player's upgrade record for this ally type; none without a player state.</summary>
    private Abillity? FindPlayerBonus() => playerStateManager_?.GetBonusAbillity(allyType_);

    private UIAllyBarHandler? uiAllyBar_;

    public UIAllyBarHandler? uiAllyBar => uiAllyBar_;

    private void CreateHealthBar()
    {
        var canvas = World.Find("CanvasContains");
        if (uiHealthBar_ == null || canvas == null)
        {
            return;
        }
        uiAllyBar_ = Instantiate(uiHealthBar_, canvas.Transform).GetComponent<UIAllyBarHandler>();
        uiAllyBar_?.SetConfig(ally, GameObject, lifeTime_);
    }

    private void ShowLifeTimeOnBar(float fraction) => uiAllyBar_?.SetLifeTime(fraction);

    private void ShowHealOnBar(float value) => uiAllyBar_?.SetHeal(value);

    private void ShowDamageOnBar(float damage, DamageType damageType, bool isCrit) => uiAllyBar_?.SetDamage(damage, damageType, isCrit);
}
