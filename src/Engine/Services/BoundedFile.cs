using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Tmds.Linux;

namespace FortDefence.Engine;

/// <summary>A file the game refuses to read: not a regular file, or larger than it will ever write.</summary>
public sealed class FileRefusedException : IOException
{
    public FileRefusedException()
    {
    }

    public FileRefusedException(string message)
        : base(message)
    {
    }

    public FileRefusedException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>
/// Reads of the files the game keeps in its data folder. Only regular files are read, whole and never
/// beyond a bound: a link to a device, a FIFO or a huge file is refused before anything is read from it,
/// so a hostile folder can neither hang the start nor fill the memory. After a rename the folder itself
/// is flushed, so a power cut after a save keeps it.
/// </summary>
public static class BoundedFile
{
    /// <summary>Larger than any file the game writes, small enough to read at once.</summary>
    public const int DefaultLimit = 1 << 20;

    /// <summary>
    /// The whole content of a regular file of at most <paramref name="limit"/> bytes; null when there is
    /// no file. Refuses (<see cref="FileRefusedException"/>) anything else; a file that cannot be opened
    /// gives the system's <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static byte[]? Read(string path, int limit = DefaultLimit)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        return OperatingSystem.IsLinux() ? ReadLinux(path, limit) : ReadPortable(path, limit);
    }

    /// <summary>The file as text (UTF-8), under the same rules as <see cref="Read"/>.</summary>
    public static string? ReadText(string path, int limit = DefaultLimit)
    {
        var bytes = Read(path, limit);
        return bytes == null ? null : new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
    }

    /// <summary>Whether anything at all bears that name (a dangling link too), without opening it.</summary>
    public static bool Exists(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists || info.LinkTarget != null || Directory.Exists(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Asks the system to put the folder's entries (a rename just made) on the disk. Best effort: a file
    /// system that cannot flush a folder keeps the rename anyway.
    /// </summary>
    public static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        int fd = OpenLinux(folder, LibC.O_RDONLY | LibC.O_DIRECTORY | LibC.O_CLOEXEC);
        if (fd < 0)
        {
            return;
        }
        LibC.fsync(fd);
        LibC.close(fd);
    }

    private static unsafe byte[]? ReadLinux(string path, int limit)
    {
        // Non-blocking, so that a FIFO opens at once instead of waiting for a writer; it is refused below.
        int fd = OpenLinux(path, LibC.O_RDONLY | LibC.O_NONBLOCK | LibC.O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == LibC.ENOENT || errno == LibC.ENOTDIR)
            {
                return null;
            }
            string reason = Marshal.GetPInvokeErrorMessage(errno);
            if (errno == LibC.EACCES || errno == LibC.EPERM)
            {
                throw new UnauthorizedAccessException($"{path}: {reason}");
            }
            throw new IOException($"{path}: {reason}");
        }
        using var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        stat status;
        if (LibC.fstat(fd, &status) != 0)
        {
            throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        }
        if ((status.st_mode & LibC.S_IFMT) != LibC.S_IFREG)
        {
            throw new FileRefusedException($"{path} is not a regular file");
        }
        if (status.st_size > limit)
        {
            throw new FileRefusedException($"{path} holds {(long)status.st_size} bytes, more than the {limit} a game file can hold");
        }
        return ReadAtMost(handle, path, limit);
    }

    private static unsafe int OpenLinux(string path, int flags)
    {
        byte[] name = Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* p = name)
        {
            int fd;
            do
            {
                fd = LibC.open(p, flags, 0);
            }
            while (fd < 0 && Marshal.GetLastPInvokeError() == LibC.EINTR);
            return fd;
        }
    }

    private static byte[]? ReadPortable(string path, int limit)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            if (Directory.Exists(path))
            {
                throw new FileRefusedException($"{path} is not a regular file");
            }
            return null;
        }
        if (info.Length > limit)
        {
            throw new FileRefusedException($"{path} holds {info.Length} bytes, more than the {limit} a game file can hold");
        }
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return ReadAtMost(handle, path, limit);
    }

    // The size was checked when the file was opened, but a file can still grow while it is read.
    private static byte[] ReadAtMost(SafeFileHandle handle, string path, int limit)
    {
        var buffer = new byte[Math.Min(limit + 1L, 64 * 1024)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (buffer.Length > limit)
                {
                    throw new FileRefusedException($"{path} grows past the {limit} bytes a game file can hold");
                }
                Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, limit + 1L));
            }
            int read = RandomAccess.Read(handle, buffer.AsSpan(length), length);
            if (read == 0)
            {
                break;
            }
            length += read;
        }
        if (length > limit)
        {
            throw new FileRefusedException($"{path} grows past the {limit} bytes a game file can hold");
        }
        Array.Resize(ref buffer, length);
        return buffer;
    }
}
