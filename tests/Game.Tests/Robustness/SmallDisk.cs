using System.Diagnostics;

namespace Game.Tests.Robustness;

/// <summary>
/// A real file system of a few hundred kilobytes (tmpfs) mounted on a fresh folder for one test, unmounted
/// and removed again after it. Mounting needs the right to mount (root in CI); where the host refuses it,
/// <see cref="SmallDiskFactAttribute"/> skips the test with the reason.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    static readonly Lazy<string?> refused = new(Probe);

    SmallDisk(string path) => Path = path;

    public string Path { get; }

    /// <summary>Why this host cannot mount a small disk, or null when it can.</summary>
    public static string? Refused => refused.Value;

    public static SmallDisk Mount(int kilobytes)
    {
        var dir = TempFolder.NewPath("small-disk");
        Directory.CreateDirectory(dir);
        var r = Run("mount", "-t", "tmpfs", "-o", "size=" + kilobytes + "k", "tmpfs", dir);
        if (r.Code != 0)
        {
            Directory.Delete(dir);
            throw new InvalidOperationException("mount failed: " + r.Err);
        }
        return new SmallDisk(dir);
    }

    public void Dispose()
    {
        Run("umount", Path);
        TempFolder.Remove(Path);
    }

    static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "small disks are tmpfs mounts, which only Linux has";
        try
        {
            using var disk = Mount(64);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "this host does not allow mounting a small tmpfs (" + e.Message.Trim() + "); run the tests as root to include it";
        }
    }

    static (int Code, string Err) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, err);
    }
}

/// <summary>A test that needs <see cref="SmallDisk"/>: skipped, with the reason, where the host cannot mount one.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.Refused is { } why) Skip = why;
    }
}

/// <summary>A table of cases that need <see cref="SmallDisk"/>: skipped, with the reason, where the host cannot mount one.</summary>
public sealed class SmallDiskTheoryAttribute : TheoryAttribute
{
    public SmallDiskTheoryAttribute()
    {
        if (SmallDisk.Refused is { } why) Skip = why;
    }
}
