using System.Globalization;
using FortDefence.Engine;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Screens.Inventory;
using static FortDefence.Game.Screens.Armory.UIArmoryStatsController;

namespace FortDefence.Game.Screens.Armory;

/// <summary>
/// The armory's actions: the four upgrade buttons, and the disenchant slot with its list, its button
/// and its confirmation.
/// </summary>
public sealed class UIArmoryManagerScript : Component
{
    public const string ConfirmationFormat = "Do you want desenchanting \"{0}\" for {1} EXP ?";
    public const string LastLevelFormat = "This ally is already at upgrade level {0}: \"{1}\" would give it nothing.";
    public const string EmptySlotText = "0 XP";

    /// <summary>Per upgrade button: the statistic and the bonus one point buys.</summary>
    public static readonly (UpgradeAbillityType Type, float Step)[] Upgrades =
    {
        (UpgradeAbillityType.power, 0.5f),
        (UpgradeAbillityType.AttackSpeed, 0.05f),
        (UpgradeAbillityType.speed, 0.025f),
        (UpgradeAbillityType.resistance, 0.025f),
    };

    // Set in the scene.
    public GameObject? previewDesenchantInventoryPanel_;
    public AudioSource? onUpgradeSfx_;
    public AudioSource? onDesenchentSfx_;
    public ParticleSystem? powerUpgradePartEff_;
    public ParticleSystem? attackSpeedUpgradePartEff_;
    public ParticleSystem? speedUpgradePartEff_;
    public ParticleSystem? resistanceUpgradePartEff_;
    public UiImage? dezIconeImg_;
    public UiText? dezExpTxt_;
    public ParticleSystem? dezPartEff_;
    public GameObject? hightLightItemToEXPObj_;
    public GameObject? hightLightOpenDezInventoryObj_;
    public UiButton? dezButton_;

    private ItemInventoryHandler? desenchantItem_;
    private UIInventoryManagerScript? inventoryManager_;
    private UIArmoryStatsController? uiArmoryStats_;

    /// <summary>The stack waiting in the disenchant slot, if any.</summary>
    public ItemInventoryHandler? desenchantItem => desenchantItem_;

    protected override void Start()
    {
        if (dezButton_.IsAlive())
        {
            dezButton_!.Interactable = false;
        }
        inventoryManager_ = FindObjectOfType<UIInventoryManagerScript>();
        uiArmoryStats_ = FindObjectOfType<UIArmoryStatsController>();
    }

    private UIArmoryStatsController? Stats() =>
        uiArmoryStats_.IsAlive() ? uiArmoryStats_ : uiArmoryStats_ = FindObjectOfType<UIArmoryStatsController>();

    private UIInventoryManagerScript? InventoryScreen() =>
        inventoryManager_.IsAlive() ? inventoryManager_ : inventoryManager_ = FindObjectOfType<UIInventoryManagerScript>();

    /// <summary>Bound to the upgrade buttons: 0 power, 1 attack speed, 2 speed, 3 resistance; another index does nothing.</summary>
    public void UpgradeAbillity(int upgradeTypeIndex)
    {
        var stats = Stats();
        if (stats == null || upgradeTypeIndex < 0 || upgradeTypeIndex >= Upgrades.Length)
        {
            return;
        }
        var (type, step) = Upgrades[upgradeTypeIndex];
        if (!stats.SetAllyTypeAbillity(stats.allyTypeLastTarget, type, step))
        {
            return;
        }
        var effect = upgradeTypeIndex switch
        {
            0 => powerUpgradePartEff_,
            1 => attackSpeedUpgradePartEff_,
            2 => speedUpgradePartEff_,
            _ => resistanceUpgradePartEff_,
        };
        Play(effect);
        Play(onUpgradeSfx_);
    }

    /// <summary>Rebuilds the disenchant list and slides its panel in.</summary>
    public void OpenUIPreviewInventory()
    {
        InventoryScreen()?.UILoadDesenchantInventory();
        SetPanelOpen(true);
    }

    public void CloseUIPreviewInventory() => SetPanelOpen(false);

    private void SetPanelOpen(bool open)
    {
        var anim = previewDesenchantInventoryPanel_.IsAlive() ? previewDesenchantInventoryPanel_!.GetComponent<Animator>() : null;
        anim?.SetBool("isOpen", open);
    }

    /// <summary>The disenchant list's pick: the stack waits in the slot until the player confirms.</summary>
    public void SetDesenchantItem(ItemInventoryHandler item)
    {
        if (item == null)
        {
            return;
        }
        desenchantItem_ = item;
        Play(dezPartEff_);
        if (dezIconeImg_.IsAlive())
        {
            dezIconeImg_!.Sprite = item.inventoryItem.icone_;
            dezIconeImg_.GameObject.SetActive(true);
        }
        if (dezExpTxt_.IsAlive())
        {
            dezExpTxt_!.Text = Truncated(item.inventoryItem.experience_) + " XP";
        }
        hightLightItemToEXPObj_.SetActiveIfAlive(true);
        hightLightOpenDezInventoryObj_.SetActiveIfAlive(false);
        if (dezButton_.IsAlive())
        {
            dezButton_!.Interactable = true;
        }
    }

    /// <summary>
    /// Bound to the disenchant button: asks for confirmation. An ally type at its last upgrade level would
    /// take the item for nothing, so the player is told so instead and the item stays in the slot.
    /// </summary>
    public void ValidateDesenchanting()
    {
        var item = desenchantItem_?.inventoryItem;
        var stats = Stats();
        if (item != null && stats != null && stats.IsAtLastLevel(stats.allyTypeLastTarget))
        {
            string refusal = string.Format(CultureInfo.CurrentCulture, LastLevelFormat, Constants.Constants.MAX_LEVEL, item.name_);
            MessageBox.Ask(World, refusal, () => { }, () => { });
            return;
        }
        string message = string.Format(CultureInfo.CurrentCulture, ConfirmationFormat, item?.name_ ?? "", Truncated(item?.experience_ ?? 0f));
        MessageBox.Ask(World, message, ConfirmDesenchanting, () => { });
    }

    /// <summary>
    /// The confirmation's "yes": one unit of the waiting stack becomes upgrade experience for the open tab's
    /// ally type. Nothing is granted unless the stack still holds a unit in the inventory, nor at the last level.
    /// </summary>
    public void ConfirmDesenchanting()
    {
        hightLightItemToEXPObj_.SetActiveIfAlive(false);
        hightLightOpenDezInventoryObj_.SetActiveIfAlive(true);
        if (dezButton_.IsAlive())
        {
            dezButton_!.Interactable = false;
        }
        var stack = desenchantItem_;
        if (stack == null)
        {
            return;
        }
        ClearSlot();
        var inventory = InventoryScreen()?.inventoryManager ?? InventorySystemManager.inventoryManager_;
        var stats = Stats();
        bool held = inventory != null && stack.quantity > 0 && inventory.inventory.Contains(stack);
        if (!held || stats == null || stats.IsAtLastLevel(stats.allyTypeLastTarget))
        {
            return;
        }
        var item = stack.inventoryItem;
        Log.Info(item.name_ + " Desenchanted !");
        stats.SetAllyTypeExperience(stats.allyTypeLastTarget, item.experience_);
        inventory!.SubItemFromInventory(item, 1);
        Play(onDesenchentSfx_);
        var screen = InventoryScreen();
        screen?.UILoadDesenchantInventory();
        screen?.UILoadInventory();
    }

    private void ClearSlot()
    {
        desenchantItem_ = null;
        if (dezIconeImg_.IsAlive())
        {
            dezIconeImg_!.Sprite = null;
            dezIconeImg_.GameObject.SetActive(false);
        }
        if (dezPartEff_.IsAlive())
        {
            dezPartEff_!.Stop();
        }
        if (dezExpTxt_.IsAlive())
        {
            dezExpTxt_!.Text = EmptySlotText;
        }
    }

    /// <summary>Experience is shown cut to a whole number: 37.5 shows 37.</summary>
    public static int Truncated(float experience) => (int)Math.Truncate(Math.Clamp(experience, int.MinValue, int.MaxValue));

    private static void Play(ParticleSystem? effect)
    {
        if (effect.IsAlive())
        {
            effect!.Play();
        }
    }

    private static void Play(AudioSource? sound)
    {
        if (sound.IsAlive())
        {
            sound!.Play();
        }
    }
}
