using External_Tools;
using FortDefence.Engine;
using FortDefence.Game.Model;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Quests;
using FortDefence.Game.Quests.BattlePass;
using FortDefence.Game.Spells;
using static Constants.Constants;

namespace FortDefence.Game.Progress;

/// <summary>
/// What the player keeps between battles and between runs: the player record, upgrade points, the battle
/// pass, one upgrade record per ally type and the five selected spells. Exists once for the whole run and
/// is the only reader and writer of the save file; every change of progress starts a save.
/// </summary>
public sealed partial class PlayerStateManagerScript : Component
{
    /// <summary>Battle experience counts double; lives only in memory.</summary>
    public static bool isDoubleExp_;

    /// <summary>The single instance.</summary>
    public static PlayerStateManagerScript? playerStateManager_;

    /// <summary>The handler of the save or read in progress; a new one is made for each.</summary>
    public static BufferDataHandler? bufferHandler_;

    private const int LevelUpStars = 5;

    private int upgradePoint_;
    private bool battlePassUnlocked_;
    private readonly PlayerInformationHandler playerInformation_ = new();
    private Abillity mineurAbillity_ = new();
    private Abillity minionAbillity_ = new();
    private Abillity gardienAbillity_ = new();
    private Abillity colossAbillity_ = new();
    private SpellInformationsItemScript? frostSpellSelected_;
    private SpellInformationsItemScript? fireSpellSelected_;
    private SpellInformationsItemScript? natureSpellSelected_;
    private SpellInformationsItemScript? physicsSpellSelected_;
    private SpellInformationsItemScript? magicSpellSelected_;
    private InventorySystemManager? inventoryManager_;
    private ChestItemSystemManager? chestManager_;
    private QuestsManagerScript? questManager_;
    private GameEventsManagerScript? gameEventsManager_;

    /// <summary>Setting it does not save.</summary>
    public int upgradePoint { get => upgradePoint_; set => upgradePoint_ = value; }

    public bool battlePassUnlocked => battlePassUnlocked_;
    public PlayerInformationHandler playerInformation => playerInformation_;
    public Abillity mineurAbillity => mineurAbillity_;
    public Abillity minionAbillity => minionAbillity_;
    public Abillity gardienAbillity => gardienAbillity_;

    /// <summary>The titan's record.</summary>
    public Abillity colossAbillity => colossAbillity_;

    public SpellInformationsItemScript? frostSpellSelected => frostSpellSelected_;
    public SpellInformationsItemScript? fireSpellSelected => fireSpellSelected_;
    public SpellInformationsItemScript? natureSpellSelected => natureSpellSelected_;
    public SpellInformationsItemScript? physicsSpellSelected => physicsSpellSelected_;
    public SpellInformationsItemScript? magicSpellSelected => magicSpellSelected_;

    /// <summary>Clears the class-wide values, as a new start of the application has them.</summary>
    public static void ResetStatics()
    {
        isDoubleExp_ = false;
        playerStateManager_ = null;
        bufferHandler_ = null;
    }

    protected override void Awake()
    {
        // An instance left by a world that was thrown away does not count.
        if (playerStateManager_.IsAlive() && playerStateManager_ != this && playerStateManager_!.World == World)
        {
            // Switched off first so that neither this newcomer nor the managers sharing its object start,
            // nor are found by type, before the removal at the end of the frame.
            GameObject.SetActive(false);
            Destroy(GameObject);
            return;
        }
        playerStateManager_ = this;
        World.DontDestroyOnLoad(GameObject);
        SaveFileHandler.Log = World.Log;
        (GetComponent<SaveStatusNoticeScript>() ?? GameObject.AddComponent<SaveStatusNoticeScript>()).SetConfig(saveStatus);
    }

    protected override void Start()
    {
        if (playerStateManager_ != this)
        {
            return;
        }
        FindManagers();
        StartCoroutine(IEStartUp());
    }

    protected override void OnDestroy()
    {
        if (playerStateManager_ != this)
        {
            return;
        }
        playerStateManager_ = null;
        if (SaveFileHandler.Log == World.Log)
        {
            SaveFileHandler.Log = null;
        }
    }

    // ------------------------------------------------------------------ player progression

    /// <summary>Adds player experience; a level gained (however many at once) adds 5 tier stars.</summary>
    public void UpdatePlayerExp(float experience)
    {
        if (playerInformation_.AddExprience(experience))
        {
            UpdatePlayerStars(LevelUpStars);
        }
        SaveAll();
    }

    /// <summary>
    /// Adds tier stars; the tenth raises the tier level (the rest are dropped) and grants the battle-pass
    /// rewards of the new tier. Nothing at all, not even a save, once the last tier is reached.
    /// </summary>
    public void UpdatePlayerStars(int value)
    {
        if (playerInformation_.tierLevel >= MAX_TIER_LEVEL_PLAYER)
        {
            return;
        }
        if (playerInformation_.AddTierStars(value))
        {
            GrantTier(playerInformation_.tierLevel - 1);
        }
        SaveAll();
    }

    /// <summary>Saves even when the amount is not positive and nothing changed.</summary>
    public void AddCoins(int value)
    {
        playerInformation_.AddCoins(value);
        SaveAll();
    }

    public void SubCoins(int value)
    {
        playerInformation_.SubCoins(value);
        SaveAll();
    }

    public void UpdatePlayerBattlePass(bool value)
    {
        battlePassUnlocked_ = value;
        SaveAll();
    }

    // ------------------------------------------------------------------ upgrade records

    public void UpdateAttackDamageAbillity(Abillity abillity, float value)
    {
        if (abillity == null)
        {
            return;
        }
        abillity.basic_attack_damage = Raise(abillity.basic_attack_damage, value, MAX_POWER);
        SaveAll();
    }

    public void UpdateAttackSpeedAbillity(Abillity abillity, float value)
    {
        if (abillity == null)
        {
            return;
        }
        abillity.speed_basic_attack_hit = Raise(abillity.speed_basic_attack_hit, value, MAX_ATTACK_SPEED);
        SaveAll();
    }

    public void UpdateSpeedAbillity(Abillity abillity, float value)
    {
        if (abillity == null)
        {
            return;
        }
        abillity.speed = Raise(abillity.speed, value, MAX_SPEED);
        SaveAll();
    }

    /// <summary>The resistance bonus lowers the chance that a hit on the ally is critical.</summary>
    public void UpdateResistanceAbillity(Abillity abillity, float value)
    {
        if (abillity == null)
        {
            return;
        }
        abillity.criticalRatio = Raise(abillity.criticalRatio, value, MAX_RESISTANCE);
        SaveAll();
    }

    /// <summary>Raises all four bonuses by the same fraction of their limits.</summary>
    public void UpdateAllAbillity(Abillity abillity, float pourcent)
    {
        if (abillity == null)
        {
            return;
        }
        UpdateAttackDamageAbillity(abillity, pourcent * MAX_POWER);
        UpdateAttackSpeedAbillity(abillity, pourcent * MAX_ATTACK_SPEED);
        UpdateSpeedAbillity(abillity, pourcent * MAX_SPEED);
        UpdateResistanceAbillity(abillity, pourcent);
        SaveAll();
    }

    /// <summary>Adds upgrade experience, a level for every 250; true when at least one level was gained.</summary>
    public bool UpdateExpAbillity(Abillity abillity, float value)
    {
        if (abillity == null)
        {
            return false;
        }
        bool levelled = false;
        if (abillity.level >= MAX_LEVEL)
        {
            abillity.experience = MAX_EXP_LEVEL_UP;
        }
        else
        {
            float a = abillity.experience + value;
            if (!float.IsFinite(a))
            {
                // No finite number: nothing to add.
            }
            else if (a < MAX_EXP_LEVEL_UP)
            {
                abillity.experience = a;
            }
            else
            {
                // Counted, not looped over, so no amount can freeze the game: the levels below the last each
                // give their points, as one step at a time would, and the last level gives none.
                double rest = a % (double)MAX_EXP_LEVEL_UP;
                double levels = (a - rest) / MAX_EXP_LEVEL_UP;
                int paid = (int)Math.Clamp(Math.Min(levels, MAX_LEVEL - 1 - abillity.level), 0, int.MaxValue);
                if (paid > 0)
                {
                    UpdateLevelAbillity(abillity, paid);
                }
                if (levels > paid)
                {
                    UpdateLevelAbillity(abillity, 1);
                }
                abillity.experience = (float)rest;
                levelled = true;
            }
        }
        SaveAll();
        return levelled;
    }

    /// <summary>Each level below the last gives 2 upgrade points; reaching the last level gives none.</summary>
    public void UpdateLevelAbillity(Abillity abillity, int value)
    {
        if (abillity == null)
        {
            return;
        }
        if ((long)abillity.level + value >= MAX_LEVEL)
        {
            abillity.level = MAX_LEVEL;
        }
        else
        {
            abillity.level += value;
            upgradePoint_ += 2 * value;
        }
        SaveAll();
    }

    /// <summary>A new record with the base statistics of an ally type; miners walk at 0.5.</summary>
    public Abillity GetInitialAbillity(AllyType allyType)
    {
        switch (allyType)
        {
            case AllyType.mineur:
                return new Abillity { speed = 0.5f };
            case AllyType.minion:
            case AllyType.gardien:
            case AllyType.titan:
                var ally = new Ally(allyType, ElementaryType.humanoid, null);
                return new Abillity
                {
                    speed = ally.speed,
                    basic_attack_damage = ally.basic_attack_damage,
                    speed_basic_attack_hit = ally.speed_basic_attack_hit,
                    criticalRatio = ally.criticalRatio,
                };
            default:
                return new Abillity();
        }
    }

    /// <summary>The upgrade record of an ally type, held by the single instance; none for another value.</summary>
    public Abillity? GetBonusAbillity(AllyType allyType)
    {
        var owner = playerStateManager_.IsAlive() ? playerStateManager_! : this;
        return allyType switch
        {
            AllyType.mineur => owner.mineurAbillity_,
            AllyType.minion => owner.minionAbillity_,
            AllyType.gardien => owner.gardienAbillity_,
            AllyType.titan => owner.colossAbillity_,
            _ => null,
        };
    }

    private static float Raise(float current, float value, float limit)
    {
        float t = current + value;
        return t <= limit ? t : limit;
    }

    // ------------------------------------------------------------------ spell selection (callers save)

    /// <summary>Marks the spell and puts it in the slot of its element, replacing what was there.</summary>
    public void SpellSelection(SpellInformationsItemScript spell)
    {
        if (spell == null)
        {
            return;
        }
        spell.isActive_ = true;
        SetSlot(ElementOf(spell), spell);
    }

    /// <summary>Unmarks the spell and empties the slot of its element.</summary>
    public void SpellDeselection(SpellInformationsItemScript spell)
    {
        if (spell == null)
        {
            return;
        }
        spell.isActive_ = false;
        SetSlot(ElementOf(spell), null);
    }

    /// <summary>True when one of the five slots holds the spell.</summary>
    public bool CheckSpellActivation(SpellInformationsItemScript spell) =>
        spell != null && SelectedSpells().Any(s => ReferenceEquals(s, spell));

    /// <summary>The five slots in saved order: frost, fire, nature, physics, magic.</summary>
    public SpellInformationsItemScript?[] SelectedSpells() =>
        new[] { frostSpellSelected_, fireSpellSelected_, natureSpellSelected_, physicsSpellSelected_, magicSpellSelected_ };

    private static DamageType ElementOf(SpellInformationsItemScript spell) => spell.GetInformations().damageType_;

    private void SetSlot(DamageType element, SpellInformationsItemScript? spell)
    {
        switch (element)
        {
            case DamageType.frost:
                frostSpellSelected_ = spell;
                break;
            case DamageType.fire:
                fireSpellSelected_ = spell;
                break;
            case DamageType.nature:
                natureSpellSelected_ = spell;
                break;
            case DamageType.physics:
                physicsSpellSelected_ = spell;
                break;
            case DamageType.magic:
                magicSpellSelected_ = spell;
                break;
        }
    }

    // ------------------------------------------------------------------ collaborators

    private void FindManagers()
    {
        inventoryManager_ = Live(inventoryManager_) ?? FindObjectOfType<InventorySystemManager>();
        // The chest manager lives on this object, so it is the one that survives with it.
        chestManager_ = Live(chestManager_) ?? GetComponent<ChestItemSystemManager>() ?? FindObjectOfType<ChestItemSystemManager>();
        questManager_ = Live(questManager_) ?? FindObjectOfType<QuestsManagerScript>();
        gameEventsManager_ = Live(gameEventsManager_) ?? FindObjectOfType<GameEventsManagerScript>();
    }

    private static T? Live<T>(T? component) where T : Component => component.IsAlive() ? component : null;

    private void GrantTier(int slotIndex)
    {
        // Looked up at each tier-up: the menu's battle pass is not there when this object starts, and a
        // tier can be reached in battle. The one beside this object grants wherever the player is.
        var battlePass = GetComponent<BattlePassManagerScript>() ?? FindObjectOfType<BattlePassManagerScript>();
        battlePass?.GetLootTierContainer(slotIndex, Live(inventoryManager_) ?? FindObjectOfType<InventorySystemManager>(), this);
    }
}
