using System.Collections;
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
public class AllyHandlerScript : FighterScript<Ally, EnemyHandlerScript>
{
    // Set in the template.
    public AllyType allyType_ = AllyType.minion;
    public bool lifeTime_;
    public float timeToDie_ = 20f;
    public ObjectTemplate? deInvocation_PartEff_;

    private PlayerStateManagerScript? playerStateManager_;
    private float initialTimeToDie_;

    public Ally ally { get; private set; } = null!;
    public bool canMove => canMove_;
    public EnemyHandlerScript? enemyTarget => foeTarget_;
    public float initialTimeToDie => initialTimeToDie_;
    public IReadOnlyList<GameObject> enemyObjectList => Foes;

    /// <summary>Damage-over-time routines running on this ally.</summary>
    public int runningDots => runningDots_;

    protected override Ally Record => ally;

    protected override Resistance RecordResistance => ally.resistance;

    protected override void Awake()
    {
        FindParts();
        JoinRoster();
        playerStateManager_ = FindObjectOfType<PlayerStateManagerScript>();
        ally = new Ally(allyType_, elementaryType_, GameObject);
        UpdatePlayerState();
        initialSpeed_ = ally.speed;
        initialTimeToDie_ = timeToDie_;
        StartFighting();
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
        MatchAgentSpeed();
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

    public override string detectedTag => "Enemy";

    // The report's name for each kind of ally, made once rather than at every blow.
    private static readonly Dictionary<AllyType, string> Sources = Enum.GetValues<AllyType>().ToDictionary(t => t, Report.DamageSources.Ally);

    protected override void Strike(EnemyHandlerScript foe, float damage) =>
        foe.SetDamage(damage, DamageType.physics, Sources.TryGetValue(allyType_, out var source) ? source : Report.DamageSources.Ally(allyType_));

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

    public override void GetDead()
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
        uiAllyBar_ = CreateBar<UIAllyBarHandler>();
        uiAllyBar_?.SetConfig(ally, GameObject, lifeTime_);
    }

    private void ShowLifeTimeOnBar(float fraction) => uiAllyBar_?.SetLifeTime(fraction);

    private void ShowHealOnBar(float value) => uiAllyBar_?.SetHeal(value);

    protected override void ShowDamageOnBar(float damage, DamageType damageType, bool isCrit) => uiAllyBar_?.SetDamage(damage, damageType, isCrit);
}
