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
public class EnemyHandlerScript : FighterScript<Enemy, AllyHandlerScript>
{
    /// <summary>How close a target must be to be struck.</summary>
    public const float AttackReach = 0.45f;

    /// <summary>How far a boss is thrown back by its own blow on the standing door.</summary>
    public const float DoorRecoil = 0.3f;

    // Set in the template.
    public Transform? TARGET_;
    public ObjectTemplate? cristal_Template_;
    public ObjectTemplate? chest_Template_;
    public EnemyType enemyType_;

    private WaveEnemyAffiliate? waveEnemyAffiliate_;
    private bool isSlowDown_;
    private Coroutine? slowRoutine_;
    private bool isExplosed_;
    private bool uiLifeBarIsShow_;
    private bool isFadingBar_;
    private GameManagerScript? gameManager_;

    public EnemyHandlerScript()
    {
        // An enemy sets off at once, for the target behind the door.
        canMove_ = true;
    }

    public Enemy enemy { get; private set; } = null!;
    public bool isExplosed => isExplosed_;
    public AllyHandlerScript? allyTarget => foeTarget_;
    public bool isSlowDown => isSlowDown_;
    public bool uiLifeBarIsShow => uiLifeBarIsShow_;
    public IReadOnlyList<GameObject> allyObjectList => Foes;

    /// <summary>0 to 1 while the health bar fades in.</summary>
    public float uiLifeBarAlpha { get; private set; }

    protected override void Awake()
    {
        enemy = new Enemy(enemyType_, elementaryType_, GameObject);
        FindParts();
        JoinRoster();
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
        StartFighting();
    }

    protected override Enemy Record => enemy;

    protected override Resistance RecordResistance => enemy.resistance;

    protected override void Update()
    {
        MatchAgentSpeed();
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
            StartCoroutine(BarFadeIn.Take(this));
        }
    }

    protected override void OnTriggerExit(Collider other) => OnDetectionExit(other);

    public override string detectedTag => "Ally";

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
        if (gameManager_.IsAlive())
        {
            gameManager_!.doorReached?.Invoke(enemyType_);
        }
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

    protected override void OnNoTarget()
    {
        if (TARGET_ != null && !isDead)
        {
            agent_?.SetDestination(TARGET_.Position);
        }
    }

    protected override void Strike(AllyHandlerScript foe, float damage) => foe.SetDamage(damage, DamageType.physics);

    /// <summary>Distance across the ground, heights ignored: how reach is measured.</summary>
    public static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X;
        float dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // A boss shrugs off nine tenths of every hit.
    protected override float ReduceDamage(float damage) => enemyType_ == EnemyType.boss ? damage / 10f : damage;

    protected override void OnDamageTaken(float damage, string? source)
    {
        if (gameManager_.IsAlive())
        {
            gameManager_!.AddTempMaxDamage(damage, source);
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

    public override void GetDead()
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
        // The battle ends once, rewards included: a death after the end pays nothing.
        bool battleOver = gameManager_.IsAlive() && gameManager_!.battleOutcome != BattleOutcome.running;
        if (!isExplosed_ && !battleOver)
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
        uiEnemyBar_ = CreateBar<UIEnemyBarHandler>();
        uiEnemyBar_?.SetConfig(enemy, GameObject);
    }

    protected override void ShowDamageOnBar(float damage, DamageType damageType, bool isCrit) => uiEnemyBar_?.SetDamage(damage, damageType, isCrit);

    private void SetHealthBarAlpha(float alpha)
    {
        uiLifeBarAlpha = alpha;
        if (uiEnemyBar_.IsAlive())
        {
            uiEnemyBar_!.SetAlpha(alpha);
        }
    }

    /// <summary>
    /// The health bar fading in, a frame at a time, once the enemy comes into the magic area. Every
    /// enemy fades in once: a fade run to its end is kept for the next enemy rather than built anew.
    /// </summary>
    private sealed class BarFadeIn : IEnumerator
    {
        [ThreadStatic] private static Stack<BarFadeIn>? kept_;

        private EnemyHandlerScript? enemy_;
        private float alpha_;
        private bool started_;

        public static BarFadeIn Take(EnemyHandlerScript enemy)
        {
            var fade = kept_ is { Count: > 0 } kept ? kept.Pop() : new BarFadeIn();
            (fade.enemy_, fade.alpha_, fade.started_) = (enemy, 0f, false);
            return fade;
        }

        // Each step waits for the next frame.
        public object? Current => null;

        public bool MoveNext()
        {
            var enemy = enemy_!;
            if (!started_)
            {
                started_ = true;
                enemy.SetHealthBarAlpha(alpha_);
            }
            if (alpha_ < 1f)
            {
                alpha_ += enemy.Time.DeltaTime * 1.5f;
                enemy.SetHealthBarAlpha(alpha_);
                return true;
            }
            enemy.uiLifeBarIsShow_ = true;
            enemy.isFadingBar_ = false;
            enemy_ = null;
            var kept = kept_ ??= new Stack<BarFadeIn>();
            if (kept.Count < 64)
            {
                kept.Push(this);
            }
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
