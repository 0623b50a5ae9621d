using System.Runtime.InteropServices;

namespace Hexhold.Engine;

/// <summary>Tells regular files from devices, pipes and sockets, which report as files but block or never end.</summary>
public static class RegularFile
{
    const uint TypeMask = 0xF000, Regular = 0x8000;

    [DllImport("libc", EntryPoint = "stat")]
    private static extern int Stat(IntPtr path, IntPtr buffer);

    /// <summary>Whether the path names something other than a regular file (after following links).</summary>
    public static bool IsSpecial(string path)
    {
        if (!OperatingSystem.IsLinux()) return false;
        // st_mode sits after st_dev, st_ino and (on x64) st_nlink.
        int offset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };
        if (offset < 0) return false;
        var buf = Marshal.AllocHGlobal(256);
        var name = Marshal.StringToCoTaskMemUTF8(path);
        try
        {
            if (Stat(name, buf) != 0) return false;
            uint mode = (uint)Marshal.ReadInt32(buf, offset);
            return (mode & TypeMask) != Regular;
        }
        catch (EntryPointNotFoundException) { return false; }
        catch (DllNotFoundException) { return false; }
        finally
        {
            Marshal.FreeHGlobal(buf);
            Marshal.FreeCoTaskMem(name);
        }
    }
}
