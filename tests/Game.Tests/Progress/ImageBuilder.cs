using System.Buffers.Binary;
using System.Text;
using External_Tools;
using FortDefence.Game.Model;

namespace FortDefence.Game.Tests.Progress;

/// <summary>
/// Builds a save image section by section from the layout table, independently of the player state's
/// writer, and wraps it into file bytes by hand.
/// </summary>
internal sealed class ImageBuilder
{
    private readonly BufferDataHandler b = new();

    public ImageBuilder Progress(int upgradePoint, bool battlePass)
    {
        b.WriteInt(upgradePoint);
        b.WriteBool(battlePass);
        return this;
    }

    /// <summary>Four records: experience, level, speed, attack speed, damage, explosion damage, critical ratio.</summary>
    public ImageBuilder Abilities(params Abillity[] records)
    {
        Assert.Equal(4, records.Length);
        foreach (var r in records)
        {
            b.WriteFloat(r.experience);
            b.WriteInt(r.level);
            b.WriteFloat(r.speed);
            b.WriteFloat(r.speed_basic_attack_hit);
            b.WriteFloat(r.basic_attack_damage);
            b.WriteFloat(r.explosion_attack_damage);
            b.WriteFloat(r.criticalRatio);
        }
        return this;
    }

    public ImageBuilder NewAbilities() => Abilities(new Abillity(), new Abillity(), new Abillity(), new Abillity());

    /// <summary>Frost, fire, nature, physics, magic.</summary>
    public ImageBuilder Spells(params string[] names)
    {
        Assert.Equal(5, names.Length);
        foreach (var n in names)
        {
            Text(n);
        }
        return this;
    }

    public ImageBuilder NoSpells() => Spells("null", "null", "null", "null", "null");

    public ImageBuilder Player(int level, int stars, int tier, float experience, int coins)
    {
        b.WriteInt(20);
        b.WriteInt(level);
        b.WriteInt(stars);
        b.WriteInt(tier);
        b.WriteFloat(experience);
        b.WriteInt(coins);
        return this;
    }

    public ImageBuilder Pairs(params (float, float)[] pairs) => Pairs(pairs.Length, pairs);

    /// <summary>A count (which may lie) and the pairs that follow it.</summary>
    public ImageBuilder Pairs(int count, params (float, float)[] pairs)
    {
        b.WriteInt(count);
        foreach (var (x, y) in pairs)
        {
            b.WriteFloat(x);
            b.WriteFloat(y);
        }
        return this;
    }

    /// <summary>The game-events block: gift flag, then the date as text.</summary>
    public ImageBuilder Events(bool gift, string date)
    {
        b.WriteInt(1 + 4 + date.Length);
        b.WriteBool(gift);
        Text(date);
        return this;
    }

    public ImageBuilder EventsPlaceholder() => Events(false, new string('\0', 256));

    public ImageBuilder Int(int value)
    {
        b.WriteInt(value);
        return this;
    }

    private void Text(string s)
    {
        b.WriteInt(s.Length);
        foreach (byte c in Encoding.ASCII.GetBytes(s))
        {
            b.buffList.Add(c);
        }
    }

    public byte[] Image() => b.GetBytes();

    public byte[] File() => Wrap(Image());

    /// <summary>A serialised byte array: stream header, one primitive byte array, message end.</summary>
    public static byte[] Wrap(byte[] image)
    {
        var file = new byte[image.Length + 28];
        file[0] = 0x00;
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(1), 1);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(5), -1);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(9), 1);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(13), 0);
        file[17] = 0x0F;
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(18), 1);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(22), image.Length);
        file[26] = 0x02;
        image.CopyTo(file, 27);
        file[^1] = 0x0B;
        return file;
    }
}
