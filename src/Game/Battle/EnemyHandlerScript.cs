using System.Collections;
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Model;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Screens;

namespace FortDefence.Game.Battle;

/// <summary>
/// One enemy: walks to the target behind the door, turns aside to fight allies it meets, blows
/// itself up on the door. Everything that hurts it goes through <see cref="SetDamage"/>,
/// <see cref="SetDamageDot"/> and <see cref="SetSpeed"/>.
/// </summary>
public class EnemyHandlerScript : Component, IDetectionReceiver
{
    /// <summary>How close a target must be to be struck.</summary>
    public const float AttackReach = 0.45f;

    /// <summary>How far a boss is thrown back by its own blow on the standing door.</summary>
    public const float DoorRecoil = 0.3f;

    private static readonly WaitForSeconds TenthOfSecond = new(0.1f);

    // Set in the template.
    public ObjectTemplate? uiHealthBar_;
    public Transform? TARGET_;
    public ObjectTemplate? cristal_Template_;
    public ObjectTemplate? chest_Template_;
    public ElementaryType elementaryType_;
    public EnemyType enemyType_;
    public AudioSource? voiceAudioSource_;
    public List<AudioClip> attackAudioClipList_ = new();
    public List<AudioClip> takeDamageAudioClipList_ = new();

    private NavMeshAgent? agent_;
    private AudioSource? attackAudioSource_;
    private Animator? anim_;
    private float initialSpeed_;
    private WaveEnemyAffiliate? waveEnemyAffiliate_;
    private bool isSlowDown_;
    private Coroutine? slowRoutine_;
    private bool canMove_ = true;
    private bool canAttack_;
    private bool isExplosed_;
    private bool uiLifeBarIsShow_;
    private bool isFadingBar_;
    private readonly List<GameObject> allyObjectList_ = new();
    private AllyHandlerScript? allyTarget_;
    private GameManagerScript? gameManager_;

    public Enemy enemy { get; private set; } = null!;
    public bool isDead { get; private set; }
    public bool isExplosed => isExplosed_;
    public bool canAttack => canAttack_;
    public AllyHandlerScript? allyTarget => allyTarget_;
    public float initialSpeed => initialSpeed_;
    public bool isSlowDown => isSlowDown_;
    public bool uiLifeBarIsShow => uiLifeBarIsShow_;
    public IReadOnlyList<GameObject> allyObjectList => allyObjectList_;

    /// <summary>0 to 1 while the health bar fades in.</summary>
    public float uiLifeBarAlpha { get; private set; }

    protected override void Awake()
    {
        enemy = new Enemy(enemyType_, elementaryType_, GameObject);
        agent_ = GetComponent<NavMeshAgent>();
        attackAudioSource_ = FindAttackAudioSource();
        anim_ = Transform.Find("Model")?.GameObject.GetComponent<Animator>();
        waveEnemyAffiliate_ = GetComponent<WaveEnemyAffiliate>();
        gameManager_ = FindObjectOfType<GameManagerScript>();
        initialSpeed_ = enemy.speed;
        CreateHealthBar();
        if (TARGET_ == null)
        {
            TARGET_ = World.Find("Status_Target")?.Transform;
        }
        if (TARGET_ != null)
        {
            agent_?.SetDestination(TARGET_.Position);
        }
        StartCoroutine(IEBasicAttack());
        StartCoroutine(IEMoving());
    }

    private AudioSource? FindAttackAudioSource()
    {
        foreach (var source in GameObject.GetComponents<AudioSource>())
        {
            if (source != voiceAudioSource_)
            {
                return source;
            }
        }
        return null;
    }

    protected override void Update()
    {
        if (agent_ != null)
        {
            agent_.Speed = isDead ? 0f : enemy.speed;
        }
        if (enemyType_ == EnemyType.minion && anim_ != null)
        {
            anim_.SetFloat("isRun", 1f);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        OnDetectionEnter(other);
        if (other.GameObject.TagContains("MagicArea") && !uiLifeBarIsShow_ && !isFadingBar_)
        {
            isFadingBar_ = true;
            StartCoroutine(IEUIBarLifeAlpha());
        }
    }

    protected override void OnTriggerExit(Collider other) => OnDetectionExit(other);

    public string detectedTag => "Ally";

    public void OnDetectionEnter(Collider other)
    {
        var obj = other.GameObject;
        if (obj.TagContains("Ally"))
        {
            if (!allyObjectList_.Contains(obj))
            {
                allyObjectList_.Add(obj);
            }
            CheckEnemyTarget();
        }
    }

    public void OnDetectionExit(Collider other)
    {
        var obj = other.GameObject;
        if (obj.TagContains("Ally") && allyObjectList_.Remove(obj))
        {
            // The unit being fought stays the target even when it steps out.
            CheckEnemyTarget();
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (isDead || !collision.GameObject.TagContains("Door"))
        {
            return;
        }
        var door = collision.GameObject.GetComponent<DoorHandlerScript>();
        if (door == null)
        {
            return;
        }
        isExplosed_ = true;
        door.SetDamage(enemy.explosion_attack_damage);
        if (enemyType_ != EnemyType.boss)
        {
            GetDead();
        }
        else if (!door.isOpen)
        {
            // The blow throws the boss back off the door, so it has to walk in and strike again.
            var away = Transform.Position - collision.GameObject.Transform.Position;
            away.Y = 0f;
            away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : -Vector3.UnitZ;
            var recoiled = Transform.Position + away * DoorRecoil;
            if (agent_ != null)
            {
                agent_.Warp(recoiled);
            }
            else
            {
                Transform.Position = recoiled;
            }
        }
    }

    private bool HasTarget => allyTarget_.IsAlive() && allyTarget_!.GameObject.IsAlive();

    public void TargetEnemy(AllyHandlerScript target)
    {
        allyTarget_ = target;
        canMove_ = true;
    }

    public void CheckEnemyTarget()
    {
        if (HasTarget)
        {
            return;
        }
        var ally = TargetLists.FirstLive<AllyHandlerScript>(allyObjectList_);
        if (ally != null)
        {
            TargetEnemy(ally);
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
                if (TARGET_ != null && !isDead)
                {
                    agent_?.SetDestination(TARGET_.Position);
                }
                yield return TenthOfSecond;
            }
            if (canMove_ && HasTarget && !isDead)
            {
                var targetPosition = allyTarget_!.Transform.Position;
                if (FlatDistance(Transform.Position, targetPosition) > AttackReach)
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
                Face(allyTarget_!.Transform.Position);
                allyTarget_.SetDamage(enemy.basic_attack_damage, DamageType.physics);
                anim_?.Play("Attack");
                UnitSounds.PlayRandom(attackAudioSource_, attackAudioClipList_, 0.8f, 1.5f);
            }
            yield return new WaitForSeconds(1f / enemy.speed_basic_attack_hit);
        }
    }

    private void Face(Vector3 point)
    {
        point.Y = Transform.Position.Y;
        Transform.LookAt(point);
    }

    /// <summary>Distance across the ground, heights ignored: how reach is measured.</summary>
    public static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X;
        float dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public void SetDamage(float damage, DamageType damageType)
    {
        float crit = 1f;
        if (Random.Value() <= enemy.criticalRatio)
        {
            crit = Random.Range(1.01f, 1.99f);
        }
        float d = ResistanceLookup.DamageToResistance(enemy.resistance, damageType, damage) * crit;
        if (enemyType_ == EnemyType.boss)
        {
            d /= 10f;
        }
        if (!isDead)
        {
            if (enemy.health - d <= 0f)
            {
                GetDead();
            }
            else
            {
                enemy.health -= d;
            }
        }
        if (gameManager_.IsAlive())
        {
            gameManager_!.AddTempMaxDamage(d);
        }
        ShowDamageOnBar(d, damageType, crit != 1f);
        UnitSounds.PlayRandom(voiceAudioSource_, takeDamageAudioClipList_, 0.9f, 1.2f);
    }

    public void SetDamageDot(float damagePerHit, DamageType damageType, int hitPerSec, float timer)
    {
        float tick = ResistanceLookup.DamageToResistance(enemy.resistance, damageType, damagePerHit);
        StartCoroutine(IEDamageDot(tick, damageType, hitPerSec, timer));
    }

    private IEnumerator IEDamageDot(float tick, DamageType damageType, int hits, float timer)
    {
        var wait = new WaitForSeconds(timer);
        for (int dealt = 0; dealt < hits && enemy.health > 0f; dealt++)
        {
            SetDamage(tick, damageType);
            yield return wait;
        }
    }

    public void SetSpeed(float pourcent, float timer)
    {
        if (isSlowDown_)
        {
            // The replaced slow never restores the speed: the new one compounds with it.
            StopCoroutine(slowRoutine_);
        }
        slowRoutine_ = StartCoroutine(IESlowDown(pourcent, timer));
    }

    private IEnumerator IESlowDown(float pourcent, float timer)
    {
        enemy.speed = pourcent * enemy.speed;
        isSlowDown_ = true;
        if (timer > 0f)
        {
            yield return new WaitForSeconds(timer);
        }
        else
        {
            yield return null;
        }
        enemy.speed = initialSpeed_;
        isSlowDown_ = false;
    }

    public void GetDead()
    {
        if (isDead)
        {
            return;
        }
        enemy.health = 0f;
        isDead = true;
        canMove_ = false;
        canAttack_ = false;
        anim_?.Play("Destruction_Golem");
        if (agent_ != null)
        {
            agent_.IsStopped = true;
        }
        // Rewards are paid before the wave hears of the death, so the last boss's experience is
        // already counted when its death ends the battle.
        if (!isExplosed_)
        {
            PayRewards();
        }
        waveEnemyAffiliate_ ??= GetComponent<WaveEnemyAffiliate>();
        waveEnemyAffiliate_?.waveHandler?.CheckEnemyKilled(GameObject);
        Destroy(GameObject, isExplosed_ ? 0f : 1f);
    }

    private void PayRewards()
    {
        bool drop = false;
        bool hasManager = gameManager_.IsAlive();
        switch (enemyType_)
        {
            case EnemyType.minion:
                drop = Random.Value() <= 0.3f;
                if (hasManager)
                {
                    gameManager_!.AddTempExperience(Random.RangeInclusive(2, 4));
                }
                break;
            case EnemyType.monster:
                drop = Random.Value() <= 0.75f;
                if (hasManager)
                {
                    gameManager_!.AddTempExperience(Random.RangeInclusive(5, 7));
                }
                break;
            case EnemyType.boss:
                if (chest_Template_ != null)
                {
                    Instantiate(chest_Template_, GroundPosition);
                }
                if (hasManager)
                {
                    gameManager_!.AddTempExperience(Random.RangeInclusive(45, 59));
                    gameManager_.AddTempBossKilled(true);
                }
                if (GameManagerScript.isBossRewarded_)
                {
                    GiveBossChest();
                }
                break;
        }
        if (hasManager)
        {
            if (drop && cristal_Template_ != null)
            {
                var cristal = Instantiate(cristal_Template_, GroundPosition);
                gameManager_!.AddCristalInQuee(cristal);
            }
            gameManager_!.AddTempMaxMonsterKilled(1);
        }
    }

    private Vector3 GroundPosition => new(Transform.Position.X, 0f, Transform.Position.Z);

    /// <summary>A standard chest of 2 items for the player's chest manager.</summary>
    private void GiveBossChest() => FindObjectOfType<ChestItemSystemManager>()?.AddChest(ChestModels.GenerateStandardChest(World, 2));

    private UIEnemyBarHandler? uiEnemyBar_;

    public UIEnemyBarHandler? uiEnemyBar => uiEnemyBar_;

    private void CreateHealthBar()
    {
        var canvas = World.Find("CanvasContains");
        if (uiHealthBar_ == null || canvas == null)
        {
            return;
        }
        uiEnemyBar_ = Instantiate(uiHealthBar_, canvas.Transform).GetComponent<UIEnemyBarHandler>();
        uiEnemyBar_?.SetConfig(enemy, GameObject);
    }

    private void ShowDamageOnBar(float damage, DamageType damageType, bool isCrit) => uiEnemyBar_?.SetDamage(damage, damageType, isCrit);

    private void SetHealthBarAlpha(float alpha)
    {
        uiLifeBarAlpha = alpha;
        if (uiEnemyBar_.IsAlive())
        {
            uiEnemyBar_!.SetAlpha(alpha);
        }
    }

    private IEnumerator IEUIBarLifeAlpha()
    {
        float alpha = 0f;
        SetHealthBarAlpha(alpha);
        while (alpha < 1f)
        {
            alpha += Time.DeltaTime * 1.5f;
            SetHealthBarAlpha(alpha);
            yield return null;
        }
        uiLifeBarIsShow_ = true;
        isFadingBar_ = false;
    }
}
