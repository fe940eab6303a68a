using System.Diagnostics;
using FortDefence.Engine;

namespace FortDefence.Engine.Tests.Core;

/// <summary>Entries a hostile or broken data folder can hold where the game expects its own files.</summary>
public static class HostileFiles
{
    public enum Hostile
    {
        Fifo,
        LinkToDevZero,
        LinkToFifo,
        Directory,
        Huge,
    }

    /// <summary>Puts a hostile entry at <paramref name="path"/>; false where the system cannot make one.</summary>
    public static bool Make(Hostile kind, string path, long hugeSize = BoundedFile.DefaultLimit + 1L)
    {
        switch (kind)
        {
            case Hostile.Fifo:
                return OperatingSystem.IsLinux() && Mkfifo(path);
            case Hostile.LinkToDevZero:
                if (!File.Exists("/dev/zero"))
                {
                    return false;
                }
                File.CreateSymbolicLink(path, "/dev/zero");
                return true;
            case Hostile.LinkToFifo:
                if (!OperatingSystem.IsLinux() || !Mkfifo(path + ".fifo"))
                {
                    return false;
                }
                File.CreateSymbolicLink(path, path + ".fifo");
                return true;
            case Hostile.Directory:
                Directory.CreateDirectory(path);
                return true;
            case Hostile.Huge:
                using (var f = new FileStream(path, FileMode.Create))
                {
                    f.SetLength(hugeSize);   // sparse: costs no disk
                }
                return true;
        }
        return false;
    }

    private static bool Mkfifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false });
        p!.WaitForExit();
        return p.ExitCode == 0;
    }

}
