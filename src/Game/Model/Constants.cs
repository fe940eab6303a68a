// Kept in a namespace of its own, as the rest of the game expects: `using static Constants.Constants;`.
namespace Constants;

/// <summary>Game-wide limits. The rules that apply them live with the player state and the battle.</summary>
public static class Constants
{
    // Upgrade bonus ceilings; also the full scale of the armory's bars.
    public const float MAX_POWER = 50f;
    public const float MAX_ATTACK_SPEED = 3f;
    public const float MAX_SPEED = 1.85f;
    public const float MAX_RESISTANCE = 1f;

    public const float MAX_EXP_LEVEL_UP = 250f;
    public const int MAX_LEVEL = 25;

    public const float MAX_EXP_PLAYER = 300f;
    public const int MAX_LEVEL_PLAYER = 100;
    public const int MAX_TIER_LEVEL_PLAYER = 20;
    public const int MAX_TIER_STARS_PLAYER = 10;

    public const float MAX_TOWER_DEFENSE_DAMAGE = 15f;

    /// <summary>Seconds between two crystals of the forge.</summary>
    public const float MAX_FORGE_GENERATE_TIMER = 10f;

    /// <summary>Coins that buy the battle pass.</summary>
    public const int MAX_BATTLE_PASS_COST = 550;
}
