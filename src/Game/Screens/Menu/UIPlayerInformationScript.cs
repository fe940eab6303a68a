/*
 * Copies the player's progress from PlayerStateManagerScript into the widgets of the player panel.
 * Start finds that state and schedules a first LoadUI after a short delay; LoadUI reads everything
 * in one pass, so a later change of the state appears only when LoadUI runs again. SetText and
 * SetFill skip a widget that is not there, so a panel may carry only some of them. Update handles
 * keys alone and refreshes no widget.
 */
using System.Collections;
using System.Globalization;
using FortDefence.Engine;
using FortDefence.Game.Progress;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Screens.Notifications;
using static Constants.Constants;

namespace FortDefence.Game.Screens.Menu;

/// <summary>
/// The player panel: level, tier and next tier, stars and experience with their bars, coins, the
/// battle-pass offer while it is locked, and one slot per tier lit up to the player's tier.
/// </summary>
public sealed class UIPlayerInformationScript : Component
{
    public const int StarsPerTier = 10;
    public const float FirstLoadDelay = 0.5f;

    public UiText? playerLevelTxt_ { get; set; }
    public UiText? playerTierLevelTxt_ { get; set; }
    public UiText? playerTierNextLevelTxt_ { get; set; }
    public UiText? playerStarsCountTxt_ { get; set; }
    public UiText? playerExpTxt_ { get; set; }
    public UiText? playerCoinsTxt_ { get; set; }
    public UiImage? playerStarsCountFillAmmo_ { get; set; }
    public UiImage? playerExpFillAmmo_ { get; set; }
    public GameObject? buyBattlePassPanel_ { get; set; }
    public UiText? battlePassCostTxt_ { get; set; }
    public Transform? slotContainsParent_ { get; set; }
    public PlayerStateManagerScript? playerState_ { get; private set; }

    /// <summary>The X and E keys count only while this animator's "isOpen" holds (the panel's); always when absent.</summary>
    public Animator? keysWhileOpen_ { get; set; }

    protected override void Start()
    {
        playerState_ = FindObjectOfType<PlayerStateManagerScript>();
        StartCoroutine(IERefreshPlayerInformations(FirstLoadDelay));
    }

    /// <summary>
    /// Must go through StartCoroutine: a plain call only creates the enumerator and loads nothing.
    /// </summary>
    public IEnumerator IERefreshPlayerInformations(float timer)
    {
        yield return new WaitForSeconds(timer);
        LoadUI();
    }

    public void LoadUI()
    {
        // The state found earlier may be gone by now, so it is looked up again before the panel
        // gives up and keeps its old texts.
        if (!playerState_.IsAlive())
        {
            playerState_ = FindObjectOfType<PlayerStateManagerScript>();
        }
        if (playerState_ == null)
        {
            return;
        }
        var info = playerState_.playerInformation;
        var culture = CultureInfo.CurrentCulture;
        SetText(playerLevelTxt_, info.level.ToString(culture));
        SetText(playerTierLevelTxt_, info.tierLevel.ToString(culture));
        // Capped at the last tier: with a maximum of 100, tier 98 shows 99, while 99 and 100 both
        // show 100.
        int next = info.tierLevel + 1 >= MAX_TIER_LEVEL_PLAYER ? MAX_TIER_LEVEL_PLAYER : info.tierLevel + 1;
        SetText(playerTierNextLevelTxt_, next.ToString(culture));
        SetText(playerStarsCountTxt_, info.tierStarsCount.ToString(culture) + "/" + StarsPerTier.ToString(culture));
        // G7 keeps seven significant digits, so 1234.5678 reads 1234.568.
        SetText(playerExpTxt_, info.experience.ToString("G7", culture) + "/" + MAX_EXP_PLAYER.ToString("G7", culture));
        SetText(playerCoinsTxt_, info.coinsCount.ToString(culture));
        // The cast keeps the fraction: 7 stars fill 0.7 of the bar, where whole-number division
        // would give 0.
        SetFill(playerStarsCountFillAmmo_, info.tierStarsCount / (float)StarsPerTier);
        SetFill(playerExpFillAmmo_, info.experience / MAX_EXP_PLAYER);
        if (buyBattlePassPanel_.IsAlive())
        {
            buyBattlePassPanel_!.SetActive(!playerState_.battlePassUnlocked);
        }
        // Checked after the offer panel is switched, so a label inside that panel gets its cost in
        // the same pass that shows it.
        if (battlePassCostTxt_.IsAlive() && battlePassCostTxt_!.GameObject.ActiveInHierarchy)
        {
            battlePassCostTxt_.Text = MAX_BATTLE_PASS_COST.ToString(culture);
        }
        FindObjectOfType<UINotificationsManagerScript>()?.SetNotification(NotificationType.Chest);
        SetSlotItem(info.tierLevel);
    }

    /// <summary>The first <paramref name="index"/> tier slots fully shown, the others at half opacity.</summary>
    public void SetSlotItem(int index)
    {
        if (!slotContainsParent_.IsAlive())
        {
            return;
        }
        var slots = slotContainsParent_!.Children;
        for (int i = 0; i < slots.Count; i++)
        {
            // Tier 3 lights slots 0, 1 and 2; tier 0 lights none. A child without a canvas group
            // is left as it is but still uses up an index.
            var group = slots[i].GameObject.GetComponent<UiCanvasGroup>();
            if (group != null)
            {
                group.Alpha = i < index ? 1f : 0.5f;
            }
        }
    }

    protected override void Update()
    {
        if (keysWhileOpen_ != null && !keysWhileOpen_.GetBool(UIPrimaryManagerScript.IsOpen))
        {
            return;
        }
        if (Input.KeyPressed(Key.X))
        {
            // Pressing X again does not switch this off, and the flag is static, so it outlives
            // this panel.
            PlayerStateManagerScript.isDoubleExp_ = true;
        }
        if (Input.KeyPressed(Key.E))
        {
            // The next start of the application grants the first-start chests again.
            World.Preferences.DeleteKey(InventorySystemManager.FirstStartKey);
        }
    }

    private static void SetText(UiText? text, string value)
    {
        if (text.IsAlive())
        {
            text!.Text = value;
        }
    }

    private static void SetFill(UiImage? image, float fill)
    {
        if (image.IsAlive())
        {
            // 12 stars out of 10 would give 1.2; the bar just shows full.
            image!.FillAmount = Math.Clamp(fill, 0f, 1f);
        }
    }
}
