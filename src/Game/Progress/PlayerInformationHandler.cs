using External_Tools;
using static Constants.Constants;

namespace FortDefence.Game.Progress;

/// <summary>
/// Level, tier stars, tier level, experience and coins: the player's record, changed only through its
/// own operations and those of the player state. Saved as one 20-byte block.
/// </summary>
public sealed class PlayerInformationHandler
{
    /// <summary>Size of the saved block.</summary>
    public const int BlockSize = 20;

    private const int MaxTierStars = MAX_TIER_STARS_PLAYER - 1;

    private int level_ = 1;
    private int tierStarsCount_;
    private int tierLevel_ = 1;
    private float experience_;
    private int coinsCount_;

    public int level => level_;

    /// <summary>Stars towards the next tier level, 0 to 9.</summary>
    public int tierStarsCount => tierStarsCount_;

    /// <summary>Also the reached step of the battle pass; at most 20.</summary>
    public int tierLevel => tierLevel_;

    /// <summary>Experience towards the next level; 300 once the last level is reached.</summary>
    public float experience => experience_;

    public int coinsCount => coinsCount_;

    /// <summary>
    /// Adds experience, levelling up for every 300; true when a level was gained. The levels are counted,
    /// not looped over, so no amount can freeze the game; an amount that is no finite number changes nothing.
    /// </summary>
    public bool AddExprience(float value)
    {
        if (level_ > MAX_LEVEL_PLAYER - 1)
        {
            experience_ = MAX_EXP_PLAYER;
            return false;
        }
        float a = experience_ + value;
        if (!float.IsFinite(a))
        {
            return false;
        }
        if (a < MAX_EXP_PLAYER)
        {
            experience_ = a;
            return false;
        }
        // What subtracting 300 until below 300 leaves, exactly (the remainder of a float is exact).
        double rest = a % (double)MAX_EXP_PLAYER;
        double levels = (a - rest) / MAX_EXP_PLAYER;
        AddLevel(levels >= int.MaxValue ? int.MaxValue : (int)levels);
        experience_ = (float)rest;
        return true;
    }

    /// <summary>Only a positive amount counts.</summary>
    public void AddCoins(int value)
    {
        if (value >= 1)
        {
            coinsCount_ = (int)Math.Min((long)coinsCount_ + value, int.MaxValue);
        }
    }

    /// <summary>Coins never go below 0.</summary>
    public void SubCoins(int value)
    {
        long left = (long)coinsCount_ - value;
        coinsCount_ = left <= 0 ? 0 : (int)Math.Min(left, int.MaxValue);
    }

    public void AddLevel(int value) => level_ = (int)Math.Min((long)level_ + value, MAX_LEVEL_PLAYER);

    public void AddTierLevel(int value) => tierLevel_ = (int)Math.Min((long)tierLevel_ + value, MAX_TIER_LEVEL_PLAYER);

    /// <summary>
    /// Adds stars; the tenth makes a tier level and every star beyond it is dropped. True when the tier
    /// level rose (or would have, at the last tier).
    /// </summary>
    public bool AddTierStars(int value)
    {
        long stars = (long)tierStarsCount_ + value;
        if (stars <= MaxTierStars)
        {
            tierStarsCount_ = (int)Math.Max(stars, 0);
            return false;
        }
        tierStarsCount_ = 0;
        AddTierLevel(1);
        return true;
    }

    /// <summary>The five fields in saved order: level, stars, tier level, experience, coins.</summary>
    public byte[] GetBytes()
    {
        var handler = new BufferDataHandler();
        handler.WriteInt(level_);
        handler.WriteInt(tierStarsCount_);
        handler.WriteInt(tierLevel_);
        handler.WriteFloat(experience_);
        handler.WriteInt(coinsCount_);
        return handler.GetBytes();
    }

    /// <summary>Reads the five fields back; a short block reads as 0 beyond its end.</summary>
    public void SetBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var handler = new BufferDataHandler();
        handler.SetBuffer(bytes);
        level_ = handler.ReadInt();
        tierStarsCount_ = handler.ReadInt();
        tierLevel_ = handler.ReadInt();
        experience_ = handler.ReadFloat();
        coinsCount_ = handler.ReadInt();
    }

    public override string ToString() =>
        $"level {level_} ({experience_} xp), tier {tierLevel_} ({tierStarsCount_} stars), {coinsCount_} coins";
}
