using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Countersteer.Engine.Platform;

/// <summary>What a path names, told apart the way the file system does.</summary>
public enum FileType
{
    Missing,
    Regular,
    Directory,
    /// <summary>A symbolic link (only when links are not followed).</summary>
    Link,
    Fifo,
    CharacterDevice,
    BlockDevice,
    Socket,
    /// <summary>Something the system could not say (no right to look, a broken path).</summary>
    Unknown,
}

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

    /// <summary>What <paramref name="path"/> itself is: a link is a <see cref="FileType.Link"/>, not what it leads to.</summary>
    public static FileType At(string path) => Ask(path, followLinks: false);

    /// <summary>What <paramref name="path"/> leads to, links followed.</summary>
    public static FileType Behind(string path) => Ask(path, followLinks: true);

    /// <summary>What an open file is (asked of the open file, so nothing can be swapped in between).</summary>
    public static FileType Of(SafeFileHandle handle)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return FileType.Regular;
        unsafe
        {
            byte* status = stackalloc byte[StatusBytes];
            bool added = false;
            try
            {
                handle.DangerousAddRef(ref added);
                return Native.FStat(handle.DangerousGetHandle(), status) != 0 ? FileType.Unknown : FromMode(*(int*)(status + ModeOffset));
            }
            finally
            {
                if (added) handle.DangerousRelease();
            }
        }
    }

    /// <summary>Words for what stands at a path, after its name ("is a FIFO, not a regular file").</summary>
    public static string Describe(FileType type) => type switch
    {
        FileType.Missing => "does not exist",
        FileType.Directory => "is a folder, not a file",
        FileType.Link => "is a link, not a regular file",
        FileType.Fifo => "is a FIFO, not a regular file",
        FileType.CharacterDevice or FileType.BlockDevice => "is a device, not a regular file",
        FileType.Socket => "is a socket, not a regular file",
        FileType.Regular => "is a regular file",
        _ => "cannot be looked at",
    };

    private static FileType Ask(string path, bool followLinks)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return AskPortably(path, followLinks);
        unsafe
        {
            byte* status = stackalloc byte[StatusBytes];
            int r = followLinks ? Native.Stat(path, status) : Native.LStat(path, status);
            if (r == 0) return FromMode(*(int*)(status + ModeOffset));
            int errno = Marshal.GetLastPInvokeError();
            // ENOENT, ENOTDIR: nothing there (or a part of the path is no folder).
            return errno is 2 or 20 ? FileType.Missing : FileType.Unknown;
        }
    }

    private static FileType AskPortably(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (!info.Exists && !Directory.Exists(path)) return info.LinkTarget is not null && !followLinks ? FileType.Link : FileType.Missing;
        if (!followLinks && info.LinkTarget is not null) return FileType.Link;
        return Directory.Exists(path) ? FileType.Directory : FileType.Regular;
    }

    // The runtime's own file status (its native shim's FileStatus: flags, then the mode), the same on
    // every Unix it runs on; the buffer is larger than any version of that record.
    private const int StatusBytes = 512, ModeOffset = 4;

    private static FileType FromMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => FileType.Regular,
        0x4000 => FileType.Directory,
        0xA000 => FileType.Link,
        0x1000 => FileType.Fifo,
        0x2000 => FileType.CharacterDevice,
        0x6000 => FileType.BlockDevice,
        0xC000 => FileType.Socket,
        _ => FileType.Unknown,
    };

    [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int NativeOpen(string path, int flags);

    private static unsafe class Native
    {
        [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
        public static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* status);

        [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true)]
        public static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* status);

        [DllImport("libSystem.Native", EntryPoint = "SystemNative_FStat", SetLastError = true)]
        public static extern int FStat(IntPtr fd, byte* status);
    }
}
