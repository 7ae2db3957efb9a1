using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Countersteer.Engine.Platform;

/// <summary>What stands at a path, where opening it the usual way could wait for ever.</summary>
public static class FileKind
{
    /// <summary>
    /// True when something other than a regular file or a folder stands at <paramref name="path"/>
    /// (a FIFO, a socket, a terminal): opening a FIFO for writing waits for a reader, and reading
    /// one waits for a writer. Asked without blocking: opened for reading with O_NONBLOCK, which
    /// returns at once even for a FIFO, and told apart by whether it can seek. False where it
    /// cannot be asked (the caller's own open then says why).
    /// </summary>
    public static bool IsSpecial(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        if (!File.Exists(path)) return false;
        int flags = OperatingSystem.IsLinux() ? 0x800 : 0x4; // O_RDONLY | O_NONBLOCK
        int fd = NativeOpen(path, flags);
        if (fd < 0) return false;
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            return !stream.CanSeek;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int NativeOpen(string path, int flags);
}
