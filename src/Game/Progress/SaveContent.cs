using External_Tools;
using FortDefence.Game.Model;
using static Constants.Constants;

namespace FortDefence.Game.Progress;

/// <summary>
/// A save image decoded section by section, before anything of the running game changes. Decoding stops
/// at the first section that cannot be read (<see cref="Failure"/>); the sections before it are kept.
/// <see cref="Unreachable"/> names the first value that no game can reach, which makes the image count
/// as damaged as surely as a broken byte.
/// </summary>
internal sealed class SaveContent
{
    /// <summary>Most upgrade points a player can hold: 2 for each of the 23 paid levels of the four ally types.</summary>
    public const int MaxUpgradePoints = 4 * 2 * (MAX_LEVEL - 2);

    /// <summary>The largest chest the game makes.</summary>
    public const int MaxChestItems = 3;

    private const int PairSize = 8;
    private const int SpellSlots = 5;

    public int SectionsRead { get; private set; }
    public string? Failure { get; private set; }

    public int UpgradePoint;
    public bool BattlePassUnlocked;
    public Abillity[] Abilities = Array.Empty<Abillity>();
    public string[] SpellNames = Array.Empty<string>();
    public byte[] PlayerBlock = Array.Empty<byte>();
    public List<(float Id, float Progress)>? Quests;
    public byte[]? GameEvents;
    public List<(float Count, float Kind)>? Chests;
    public List<(float Id, float Quantity)>? Inventory;

    public bool IsWhole => Failure == null;

    /// <summary>Decodes the sections the present managers read, in their order.</summary>
    public static SaveContent Decode(byte[] image, bool quests, bool gameEvents, bool chests, bool inventory)
    {
        var content = new SaveContent();
        var handler = new BufferDataHandler();
        try
        {
            handler.SetBuffer(image);
            content.UpgradePoint = handler.ReadInt();
            content.BattlePassUnlocked = handler.ReadBool();
            content.SectionsRead = 1;
            content.Abilities = new[] { handler.ReadAbillity(), handler.ReadAbillity(), handler.ReadAbillity(), handler.ReadAbillity() };
            content.SectionsRead = 2;
            content.SpellNames = Enumerable.Range(0, SpellSlots).Select(_ => handler.ReadString()).ToArray();
            content.SectionsRead = 3;
            content.PlayerBlock = handler.ReadBytes();
            content.SectionsRead = 4;
            if (quests)
            {
                content.Quests = ReadPairs(handler, "quest");
            }
            content.SectionsRead = 5;
            if (gameEvents)
            {
                content.GameEvents = handler.ReadBytes();
            }
            content.SectionsRead = 6;
            if (chests)
            {
                content.Chests = ReadPairs(handler, "chest");
            }
            content.SectionsRead = 7;
            if (inventory)
            {
                content.Inventory = ReadPairs(handler, "inventory");
            }
            content.SectionsRead = 8;
        }
        catch (SaveReadException e)
        {
            content.Failure = e.Message;
        }
        return content;
    }

    /// <summary>The player record as the block holds it; a short block reads as 0 beyond its end.</summary>
    public (int Level, int Stars, int Tier, float Experience, int Coins) Player()
    {
        var handler = new BufferDataHandler();
        handler.SetBuffer(PlayerBlock);
        return (handler.ReadInt(), handler.ReadInt(), handler.ReadInt(), handler.ReadFloat(), handler.ReadInt());
    }

    /// <summary>The first value of the read sections that no game can reach; null when every value is reachable.</summary>
    public string? Unreachable()
    {
        if (SectionsRead >= 1 && (UpgradePoint < 0 || UpgradePoint > MaxUpgradePoints))
        {
            return $"{UpgradePoint} upgrade points";
        }
        if (SectionsRead >= 2)
        {
            foreach (var a in Abilities)
            {
                string? bad = UnreachableAbility(a);
                if (bad != null)
                {
                    return bad;
                }
            }
        }
        if (SectionsRead >= 4)
        {
            if (PlayerBlock.Length > PlayerInformationHandler.BlockSize)
            {
                return $"a player record of {PlayerBlock.Length} bytes";
            }
            var (level, stars, tier, experience, coins) = Player();
            if (level < 1 || level > MAX_LEVEL_PLAYER)
            {
                return $"player level {level}";
            }
            if (stars < 0 || stars > MAX_TIER_STARS_PLAYER - 1)
            {
                return $"{stars} tier stars";
            }
            if (tier < 1 || tier > MAX_TIER_LEVEL_PLAYER)
            {
                return $"tier level {tier}";
            }
            if (!BelowThreshold(experience, MAX_EXP_PLAYER, atLast: level >= MAX_LEVEL_PLAYER))
            {
                return $"player experience {experience}";
            }
            if (coins < 0)
            {
                return $"{coins} coins";
            }
        }
        if (Quests != null && Quests.Any(q => !IsInteger(q.Id) || !IsInteger(q.Progress) || q.Progress < 0))
        {
            return "a quest entry that is no whole number";
        }
        if (Chests != null && Chests.Any(c => !IsInteger(c.Count) || c.Count < 0 || c.Count > MaxChestItems || !IsInteger(c.Kind)))
        {
            return "a chest no game makes";
        }
        if (Inventory != null && Inventory.Any(s => !IsInteger(s.Id) || !IsInteger(s.Quantity) || s.Quantity < 0))
        {
            return "a stack of a negative or broken quantity";
        }
        return null;
    }

    /// <summary>
    /// Brings every value into the range a game can reach, for a save that is read as far as it goes
    /// because no good copy was left.
    /// </summary>
    public void Clamp()
    {
        UpgradePoint = Math.Clamp(UpgradePoint, 0, MaxUpgradePoints);
        foreach (var a in Abilities)
        {
            a.level = Math.Clamp(a.level, 1, MAX_LEVEL);
            a.experience = a.level >= MAX_LEVEL ? MAX_EXP_LEVEL_UP : ClampBelow(a.experience, MAX_EXP_LEVEL_UP);
            a.speed = ClampTo(a.speed, MAX_SPEED);
            a.speed_basic_attack_hit = ClampTo(a.speed_basic_attack_hit, MAX_ATTACK_SPEED);
            a.basic_attack_damage = ClampTo(a.basic_attack_damage, MAX_POWER);
            a.explosion_attack_damage = ClampTo(a.explosion_attack_damage, MAX_POWER);
            a.criticalRatio = ClampTo(a.criticalRatio, MAX_RESISTANCE);
        }
        if (SectionsRead >= 4)
        {
            var (level, stars, tier, experience, coins) = Player();
            level = Math.Clamp(level, 1, MAX_LEVEL_PLAYER);
            experience = level >= MAX_LEVEL_PLAYER ? MAX_EXP_PLAYER : ClampBelow(experience, MAX_EXP_PLAYER);
            var handler = new BufferDataHandler();
            handler.WriteInt(level);
            handler.WriteInt(Math.Clamp(stars, 0, MAX_TIER_STARS_PLAYER - 1));
            handler.WriteInt(Math.Clamp(tier, 1, MAX_TIER_LEVEL_PLAYER));
            handler.WriteFloat(experience);
            handler.WriteInt(Math.Max(coins, 0));
            PlayerBlock = handler.GetBytes();
        }
        // Entries that are no whole number are dropped; the readers skip what the game does not know.
        Quests?.RemoveAll(q => !IsInteger(q.Id) || !IsInteger(q.Progress) || q.Progress < 0);
        Chests?.RemoveAll(c => !IsInteger(c.Count) || c.Count < 0 || c.Count > MaxChestItems || !IsInteger(c.Kind));
        Inventory?.RemoveAll(s => !IsInteger(s.Id) || !IsInteger(s.Quantity) || s.Quantity < 0);
    }

    private static string? UnreachableAbility(Abillity a)
    {
        if (a.level < 1 || a.level > MAX_LEVEL)
        {
            return $"ally level {a.level}";
        }
        if (!BelowThreshold(a.experience, MAX_EXP_LEVEL_UP, atLast: a.level >= MAX_LEVEL))
        {
            return $"ally experience {a.experience}";
        }
        if (!Within(a.speed, MAX_SPEED) || !Within(a.speed_basic_attack_hit, MAX_ATTACK_SPEED)
            || !Within(a.basic_attack_damage, MAX_POWER) || !Within(a.explosion_attack_damage, MAX_POWER)
            || !Within(a.criticalRatio, MAX_RESISTANCE))
        {
            return "an ally bonus over its limit";
        }
        return null;
    }

    // Experience stays below its threshold, and sits at it once the last level is reached.
    private static bool BelowThreshold(float value, float threshold, bool atLast) =>
        float.IsFinite(value) && value >= 0 && (atLast ? value <= threshold : value < threshold);

    private static bool Within(float value, float limit) => float.IsFinite(value) && value >= 0 && value <= limit;

    private static bool IsInteger(float value) => float.IsFinite(value) && MathF.Truncate(value) == value;

    private static float ClampTo(float value, float limit) => float.IsFinite(value) ? Math.Clamp(value, 0, limit) : 0;

    private static float ClampBelow(float value, float threshold) =>
        float.IsFinite(value) && value >= 0 ? Math.Min(value, MathF.BitDecrement(threshold)) : 0;

    /// <summary>A count, then that many float pairs; a count the image cannot hold fails the read.</summary>
    private static List<(float, float)> ReadPairs(BufferDataHandler handler, string what)
    {
        int count = handler.ReadInt();
        long room = handler.buffer.Length - handler.buffPos;
        if (count < 0 || (long)count * PairSize > room)
        {
            throw new SaveReadException(
                $"The {what} section counts {count} entries at byte {handler.buffPos - 4}, more than the image holds.");
        }
        var pairs = new List<(float, float)>(count);
        for (int i = 0; i < count; i++)
        {
            float first = handler.ReadFloat();
            float second = handler.ReadFloat();
            pairs.Add((first, second));
        }
        return pairs;
    }
}
