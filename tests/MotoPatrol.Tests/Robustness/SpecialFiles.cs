using System.Runtime.InteropServices;

namespace MotoPatrol.Tests.Robustness;

/// <summary>Makes the files a careless program hangs or runs out of memory on: named pipes, links to devices.</summary>
internal static class SpecialFiles
{
    /// <summary>Whether this system has named pipes and /dev/zero; the tests that need them pass over other systems with a note.</summary>
    public static bool Available()
    {
        if (OperatingSystem.IsLinux() && File.Exists("/dev/zero") && File.Exists("/dev/full"))
        {
            return true;
        }

        Console.WriteLine("Skipping a test that needs named pipes, /dev/zero and /dev/full (Linux only).");
        return false;
    }

    /// <summary>Takes away the permission to write the file.</summary>
    public static void MakeReadOnly(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            File.SetAttributes(path, FileAttributes.ReadOnly);
        }
        else
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead);
        }
    }

    public static void MakeFifo(string path)
    {
        Assert.Equal(0, MkFifo(path, Convert.ToInt32("600", 8)));
    }

    [DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}
