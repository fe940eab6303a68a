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

    internal const string TempSuffix = SaveCopies.TempSuffix;

    private const byte SerializedStreamHeader = 0x00;
    private const byte ArraySinglePrimitive = 0x0F;
    private const byte PrimitiveByte = 0x02;
    private const byte MessageEnd = 0x0B;

    /// <summary>Where diagnostic lines go; the error stream when unset.</summary>
    public static ILog? Log { get; set; }

    /// <summary>No save file is larger: a longer file is refused without being read.</summary>
    public const int MaxFileSize = BoundedFile.DefaultLimit;

    /// <summary>
    /// Replaces the content of an existing save file. A missing file is left missing: only a read creates it.
    /// </summary>
    public static void SaveFile(string fileName, byte[] buffer) => TrySaveFile(fileName, buffer, DateTime.Now, create: false, out _);

    /// <summary>
    /// Writes the save and its second copy, then the record of both hashes, each through a temporary file
    /// flushed and renamed over the old one, so a crash or a full disk midway leaves a whole save behind.
    /// False, with one line for the player in <paramref name="problem"/>, when it could not be written; no
    /// temporary file is left. Without <paramref name="create"/> a missing save file stays missing.
    /// </summary>
    public static bool TrySaveFile(string fileName, byte[] buffer, DateTime savedAt, bool create, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(buffer);
        problem = null;
        if (!create && !File.Exists(fileName))
        {
            Warn("Save File not found");
            problem = "le fichier de sauvegarde est introuvable";
            return false;
        }
        try
        {
            SaveCopies.Write(fileName, Wrap(buffer), savedAt);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = Reason(ex);
            Warn((File.Exists(fileName) ? "Save failed, the previous save is kept: " : "Save failed: ") + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// The image stored in the file. A missing file is created holding <see cref="NewImageSize"/> zero
    /// bytes, which are returned. A file that is not a single serialised byte array, not a regular file or
    /// larger than <see cref="MaxFileSize"/> is refused with a <see cref="SaveReadException"/> and left untouched.
    /// </summary>
    public static byte[] ReadFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var content = ReadBytes(fileName);
        if (content != null)
        {
            return Unwrap(content);
        }
        var image = new byte[NewImageSize];
        // Where it cannot be made the player still plays; the failure has its line, and later saves retry.
        TrySaveFile(fileName, image, DateTime.Now, create: true, out _);
        return image;
    }

    /// <summary>The file's bytes, read under the bound; null when there is no file.</summary>
    internal static byte[]? ReadBytes(string fileName)
    {
        try
        {
            return BoundedFile.Read(fileName, MaxFileSize);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SaveReadException($"Cannot read the save file {Path.GetFileName(fileName)}: {ex.Message}", ex);
        }
    }

    /// <summary>What went wrong, in a few words the player can act on (in the game's language).</summary>
    internal static string Reason(Exception ex) => ex switch
    {
        UnauthorizedAccessException => "le dossier de données est protégé en écriture",
        IOException io when IsDiskFull(io) => "le disque est plein",
        IOException io when io.HResult == ReadOnlyFileSystem => "le dossier de données est en lecture seule",
        DirectoryNotFoundException => "le dossier de données est introuvable",
        _ => "le fichier ne peut pas être écrit",
    };

    // errno values the runtime carries in HResult on Unix (ENOSPC, EDQUOT, EROFS), and Windows' own.
    private const int ReadOnlyFileSystem = 30;

    private static bool IsDiskFull(IOException io) =>
        io.HResult is 28 or 122 or unchecked((int)0x80070070) or unchecked((int)0x80070027);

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

    internal static void Warn(string message)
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
