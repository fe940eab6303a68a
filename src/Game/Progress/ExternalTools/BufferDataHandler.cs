using System.Buffers.Binary;
using System.Numerics;
using FortDefence.Game.Model;

namespace External_Tools;

/// <summary>
/// Little-endian encoder (write side) and decoder (read side) of the save image. The image has no
/// header or markers: its meaning is the order in which values are written and read back, so both
/// sides must walk the same sequence. A handler is used in one direction only.
/// </summary>
public class BufferDataHandler
{
    /// <summary>Smallest read side: a short image reads as zeros beyond its end.</summary>
    public const int ReadSideSize = 2048;

    private const int MaxAscii = 127;
    private const byte Unknown = (byte)'?';

    /// <summary>The write side; writes only ever append.</summary>
    public List<byte> buffList { get; } = new();

    /// <summary>The read side: at least <see cref="ReadSideSize"/> bytes, longer only for a longer image.</summary>
    public byte[] buffer { get; private set; } = new byte[ReadSideSize];

    /// <summary>Read position in <see cref="buffer"/>.</summary>
    public int buffPos { get; set; }

    // ------------------------------------------------------------------ writing

    public void WriteInt(int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        buffList.AddRange(bytes);
    }

    public void WriteFloat(float value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(bytes, value);
        buffList.AddRange(bytes);
    }

    public void WriteDouble(double value)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleLittleEndian(bytes, value);
        buffList.AddRange(bytes);
    }

    public void WriteBool(bool value) => buffList.Add(value ? (byte)1 : (byte)0);

    /// <summary>One byte per character: 7-bit ASCII, anything else becomes "?". The prefix counts characters.</summary>
    public void WriteString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        WriteInt(value.Length);
        foreach (char c in value)
        {
            buffList.Add(c <= MaxAscii ? (byte)c : Unknown);
        }
    }

    public void WriteVector2(Vector2 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
    }

    public void WriteVector3(Vector3 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
    }

    public void WriteFloatArray(float[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        WriteInt(value.Length);
        foreach (float f in value)
        {
            WriteFloat(f);
        }
    }

    public void WriteIntArray(int[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        WriteInt(value.Length);
        foreach (int i in value)
        {
            WriteInt(i);
        }
    }

    /// <summary>Embeds a sub-record built by a handler of its own.</summary>
    public void WriteBytes(byte[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        WriteInt(value.Length);
        buffList.AddRange(value);
    }

    /// <summary>The upgrade-record form: the seven fighting values, no hit points or energy.</summary>
    public void WriteAbillity(Abillity value)
    {
        ArgumentNullException.ThrowIfNull(value);
        WriteFloat(value.experience);
        WriteInt(value.level);
        WriteFloat(value.speed);
        WriteFloat(value.speed_basic_attack_hit);
        WriteFloat(value.basic_attack_damage);
        WriteFloat(value.explosion_attack_damage);
        WriteFloat(value.criticalRatio);
    }

    /// <summary>A copy of everything written so far; the handler keeps its bytes.</summary>
    public byte[] GetBytes() => buffList.ToArray();

    // ------------------------------------------------------------------ reading

    /// <summary>
    /// Copies the image to the start of the read side and rewinds. An image longer than the read side
    /// gets a read side of its own length, so it is always read whole, never cut.
    /// </summary>
    public void SetBuffer(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Length > buffer.Length)
        {
            buffer = (byte[])image.Clone();
        }
        else
        {
            Array.Copy(image, buffer, image.Length);
        }
        buffPos = 0;
    }

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    /// <summary>Any non-zero byte is true.</summary>
    public bool ReadBool() => Take(1)[0] != 0;

    public string ReadString()
    {
        int length = ReadCount("text length");
        ReadOnlySpan<byte> bytes = Take(length, "text");
        var chars = new char[length];
        for (int i = 0; i < length; i++)
        {
            chars[i] = bytes[i] <= MaxAscii ? (char)bytes[i] : '?';
        }
        return new string(chars);
    }

    public Vector2 ReadVector2()
    {
        float x = ReadFloat();
        float y = ReadFloat();
        return new Vector2(x, y);
    }

    public Vector3 ReadVector3()
    {
        float x = ReadFloat();
        float y = ReadFloat();
        float z = ReadFloat();
        return new Vector3(x, y, z);
    }

    public float[] ReadFloatArray()
    {
        int count = ReadCount("float array count");
        ReadOnlySpan<byte> bytes = Take(checked(count * 4L), "float array");
        var result = new float[count];
        for (int i = 0; i < count; i++)
        {
            result[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.Slice(i * 4, 4));
        }
        return result;
    }

    public int[] ReadIntArray()
    {
        int count = ReadCount("int array count");
        ReadOnlySpan<byte> bytes = Take(checked(count * 4L), "int array");
        var result = new int[count];
        for (int i = 0; i < count; i++)
        {
            result[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(i * 4, 4));
        }
        return result;
    }

    public byte[] ReadBytes()
    {
        int count = ReadCount("byte block count");
        return Take(count, "byte block").ToArray();
    }

    /// <summary>A new record with the seven saved values; hit points and energy stay 0.</summary>
    public Abillity ReadAbillity()
    {
        var a = new Abillity();
        a.experience = ReadFloat();
        a.level = ReadInt();
        a.speed = ReadFloat();
        a.speed_basic_attack_hit = ReadFloat();
        a.basic_attack_damage = ReadFloat();
        a.explosion_attack_damage = ReadFloat();
        a.criticalRatio = ReadFloat();
        return a;
    }

    private int ReadCount(string what)
    {
        int count = ReadInt();
        if (count < 0)
        {
            throw new SaveReadException($"Negative {what} {count} at byte {buffPos - 4}.");
        }
        return count;
    }

    /// <summary>The next bytes of the read side, checked against its end before the position moves.</summary>
    private ReadOnlySpan<byte> Take(long count, string what = "value")
    {
        if (buffPos < 0 || buffPos > buffer.Length || count > buffer.Length - buffPos)
        {
            throw new SaveReadException(
                $"Reading {count} bytes of {what} at byte {buffPos} passes the end of the {buffer.Length}-byte save image.");
        }
        int start = buffPos;
        buffPos += (int)count;
        return new ReadOnlySpan<byte>(buffer, start, (int)count);
    }
}
