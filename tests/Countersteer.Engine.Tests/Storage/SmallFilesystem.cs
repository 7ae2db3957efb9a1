using System.Diagnostics;

namespace Countersteer.Engine.Tests.Storage;

/// <summary>
/// A tmpfs of a few hundred KiB mounted on a temporary folder, to fill up or make read-only.
/// Needs the right to mount (root in a container); tests that need one use <see cref="MountFactAttribute"/>.
/// </summary>
internal sealed class SmallFilesystem : IDisposable
{
    private static readonly Lazy<string?> WhyNot = new(Probe);

    public SmallFilesystem(int kib)
    {
        Root = Directory.CreateTempSubdirectory("countersteer-tmpfs-").FullName;
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kib}k", "tmpfs", Root) is { } error)
            throw new InvalidOperationException("mount failed: " + error);
    }

    public string Root { get; }

    /// <summary>Null when a tmpfs can be mounted here, else why not.</summary>
    public static string? WhyMountingIsNotAllowed => WhyNot.Value;

    /// <summary>Writes a file until the filesystem is full.</summary>
    public void Fill()
    {
        using var f = new FileStream(Path.Combine(Root, "filler"), FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
    }

    public void Free() => File.Delete(Path.Combine(Root, "filler"));

    public void MakeReadOnly()
    {
        if (Run("mount", "-o", "remount,ro", Root) is { } error) throw new InvalidOperationException("remount failed: " + error);
    }

    public void Dispose()
    {
        Run("umount", "-l", Root);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "mounting a small filesystem is done on Linux only";
        try
        {
            using var fs = new SmallFilesystem(64);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return "mounting a tmpfs is not allowed here (" + e.Message + ")";
        }
    }

    /// <summary>Runs a program; returns null on success, else its error output.</summary>
    private static string? Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? null : $"{program} exited {p.ExitCode}: {err.Trim()}";
    }
}

/// <summary>A fact that needs <see cref="SmallFilesystem"/>; skipped, with the reason, where mounting is not allowed.</summary>
internal sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (SmallFilesystem.WhyMountingIsNotAllowed is { } why) Skip = why;
    }
}

/// <summary>A theory that needs <see cref="SmallFilesystem"/>; skipped, with the reason, where mounting is not allowed.</summary>
internal sealed class MountTheoryAttribute : TheoryAttribute
{
    public MountTheoryAttribute()
    {
        if (SmallFilesystem.WhyMountingIsNotAllowed is { } why) Skip = why;
    }
}
