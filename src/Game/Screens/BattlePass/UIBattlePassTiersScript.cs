using FortDefence.Engine;
using FortDefence.Game.Progress;

namespace FortDefence.Game.Screens.BattlePass;

/// <summary>
/// Lights the tier rows the player has reached, the first tier-level rows fully and the rest at half
/// opacity, as the player panel does with its own tier slots; follows the tier level as it rises.
/// </summary>
public sealed class UIBattlePassTiersScript : Component
{
    public const float ReachedAlpha = 1f;
    public const float AheadAlpha = 0.5f;

    private PlayerStateManagerScript? playerStateManager_;
    private int litTier_ = -1;
    private int litRows_ = -1;

    protected override void Update()
    {
        if (!playerStateManager_.IsAlive())
        {
            playerStateManager_ = FindObjectOfType<PlayerStateManagerScript>();
        }
        if (playerStateManager_ == null)
        {
            return;
        }
        int tier = playerStateManager_.playerInformation.tierLevel;
        var rows = Transform.Children;
        if (tier == litTier_ && rows.Count == litRows_)
        {
            return;
        }
        litTier_ = tier;
        litRows_ = rows.Count;
        int index = 0;
        foreach (var row in rows)
        {
            if (row.GameObject.IsDestroyed)
            {
                continue;
            }
            var group = row.GameObject.GetComponent<UiCanvasGroup>();
            if (group != null)
            {
                group.Alpha = index < tier ? ReachedAlpha : AheadAlpha;
            }
            index++;
        }
    }
}
