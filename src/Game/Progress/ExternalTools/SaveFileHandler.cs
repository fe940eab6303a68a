using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using FortDefence.Engine;

namespace External_Tools;

/// <summary>
/// Stores the save image in a file as one serialised byte array (the MS-NRBF layout), so the file
/// stays readable by any NRBF reader.
/// </summary>
public static class SaveFileHandler
{
    /// <summary>Bytes the wrapper adds around an image.</summary>
    public const int WrapperSize = 28;

    /// <summary>Image written when there is no save yet.</summary>
    public const int NewImageSize = BufferDataHandler.ReadSideSize;

    internal const string TempSuffix = ".saving";

    private const byte SerializedStreamHeader = 0x00;
    private const byte ArraySinglePrimitive = 0x0F;
    private const byte PrimitiveByte = 0x02;
    private const byte MessageEnd = 0x0B;

    /// <summary>Where diagnostic lines go; the error stream when unset.</summary>
    public static ILog? Log { get; set; }

    /// <summary>
    /// Replaces the content of an existing save file. A missing file is left missing: only a read creates it.
    /// The new save is written and flushed beside the old one, then renamed over it, so a crash or a full
    /// disk midway leaves the previous save whole.
    /// </summary>
    public static void SaveFile(string fileName, byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(buffer);
        if (!File.Exists(fileName))
        {
            Warn("Save File not found");
            return;
        }
        try
        {
            WriteWrapped(fileName, buffer);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Warn("Save failed, previous save kept: " + ex.Message);
        }
    }

    /// <summary>
    /// The image stored in the file. A missing file is created holding <see cref="NewImageSize"/> zero
    /// bytes, which are returned. A file that is not a single serialised byte array is refused with a
    /// <see cref="SaveReadException"/> and left untouched.
    /// </summary>
    public static byte[] ReadFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var image = new byte[NewImageSize];
        if (File.Exists(fileName))
        {
            byte[] content;
            try
            {
                content = File.ReadAllBytes(fileName);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new SaveReadException($"Cannot read the save file {fileName}: {ex.Message}", ex);
            }
            return Unwrap(content);
        }
        try
        {
            WriteWrapped(fileName, image);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The player can still play; later saves will report the missing file.
            Warn("Cannot create the save file: " + ex.Message);
        }
        return image;
    }

    /// <summary>The exact file bytes for an image.</summary>
    internal static byte[] Wrap(byte[] image)
    {
        var file = new byte[image.Length + WrapperSize];
        Span<byte> s = file;
        s[0] = SerializedStreamHeader;
        BinaryPrimitives.WriteInt32LittleEndian(s[1..], 1);   // root object id
        BinaryPrimitives.WriteInt32LittleEndian(s[5..], -1);  // header id: none
        BinaryPrimitives.WriteInt32LittleEndian(s[9..], 1);   // major version
        BinaryPrimitives.WriteInt32LittleEndian(s[13..], 0);  // minor version
        s[17] = ArraySinglePrimitive;
        BinaryPrimitives.WriteInt32LittleEndian(s[18..], 1);  // object id
        BinaryPrimitives.WriteInt32LittleEndian(s[22..], image.Length);
        s[26] = PrimitiveByte;
        image.CopyTo(s[27..]);
        s[27 + image.Length] = MessageEnd;
        return file;
    }

    /// <summary>The image inside file bytes; anything but one byte array and nothing after it is refused.</summary>
    internal static byte[] Unwrap(byte[] content)
    {
        if (!NrbfDecoder.StartsWithPayloadHeader(content))
        {
            throw new SaveReadException("The save file is not a serialised byte array (no stream header).");
        }
        using var stream = new MemoryStream(content, writable: false);
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(stream, leaveOpen: true);
        }
        catch (Exception ex) when (ex is SerializationException or IOException or NotSupportedException
                                       or ArgumentException or InvalidOperationException or OverflowException)
        {
            throw new SaveReadException("The save file is damaged: " + ex.Message, ex);
        }
        if (root is not SZArrayRecord<byte> array)
        {
            throw new SaveReadException($"The save file holds a {root.RecordType} record, not a byte array.");
        }
        if (stream.Position != stream.Length)
        {
            throw new SaveReadException($"The save file has {stream.Length - stream.Position} bytes after its end.");
        }
        return array.GetArray();
    }

    private static void WriteWrapped(string fileName, byte[] image)
    {
        string temp = fileName + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Wrap(image));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, fileName, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Overwritten by the next save anyway.
        }
    }

    private static void Warn(string message)
    {
        if (Log != null)
        {
            Log.Warning(message);
        }
        else
        {
            Console.Error.WriteLine(message);
        }
    }
}
