using FortDefence.Engine;
using FortDefence.Game.Progress;

namespace FortDefence.Game.Screens.BattlePass;

/// <summary>The Vezur Avev buy button of the battle-pass panel: there only while the pass is locked.</summary>
public sealed class BattlePassOfferScript : Component
{
    private PlayerStateManagerScript? playerStateManager_;
    private UiButton? button_;
    private UiGraphic? graphic_;

    /// <summary>What is hidden with the button besides its own picture (its label).</summary>
    public GameObject? offer_;

    protected override void Start()
    {
        button_ = GetComponent<UiButton>();
        graphic_ = GetComponent<UiGraphic>();
    }

    // Hidden by its looks rather than by switching the object off, so this keeps watching the pass.
    protected override void Update()
    {
        if (!playerStateManager_.IsAlive())
        {
            playerStateManager_ = FindObjectOfType<PlayerStateManagerScript>();
        }
        bool offered = playerStateManager_ != null && !playerStateManager_.battlePassUnlocked;
        if (button_ != null && button_.Interactable != offered)
        {
            button_.Interactable = offered;
            if (graphic_ != null)
            {
                graphic_.Enabled = offered;
            }
            offer_?.SetActive(offered);
        }
    }
}
