using FortDefence.Engine;

namespace FortDefence.Game.Battle;

/// <summary>
/// The fixed settings of a battle. One live instance at a time; the battle controller creates it at
/// run time, so these values are the ones every battle plays with.
/// </summary>
public class PlayerStates : Component
{
    public static PlayerStates? playerState_;

    public int maxCristal { get; set; } = 10;
    public float doorMaxHealth { get; set; } = 100f;
    public float doorResistanceRatio { get; set; } = 1f;

    protected override void Awake()
    {
        // An instance left by a world that was thrown away (a test, a finished run) does not count.
        if (playerState_.IsAlive() && playerState_ != this && playerState_!.World == World)
        {
            Destroy(this);
            return;
        }
        playerState_ = this;
    }

    protected override void OnDestroy()
    {
        if (playerState_ == this)
        {
            playerState_ = null;
        }
    }
}

/// <summary>The trigger behind the door: an enemy body reaching it loses the battle.</summary>
public class StatusTargetScript : Component
{
    private GameManagerScript? gameManager_;

    protected override void Awake() => gameManager_ = FindObjectOfType<GameManagerScript>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!gameManager_.IsAlive())
        {
            gameManager_ = FindObjectOfType<GameManagerScript>();
        }
        // Only an enemy's solid body counts, never its detection volume.
        if (other.GameObject.TagContains("Enemy") && !other.IsTrigger && gameManager_.IsAlive())
        {
            gameManager_!.GameOver();
        }
    }
}
