namespace TestSupport;

/// <summary>What a test needs of the machine beyond .NET; a test that lacks it is skipped with the reason, never passed.</summary>
[Flags]
public enum Need
{
    None = 0,
    /// <summary>/dev/full, the device whose every write fails with "no space left".</summary>
    DevFull = 1 << 0,
    /// <summary>An Xvfb on the PATH (Linux), for a private virtual screen.</summary>
    Xvfb = 1 << 1,
    /// <summary>/proc/self/mem, a file whose read from its start fails with an I/O error.</summary>
    ProcSelfMem = 1 << 2,
    /// <summary>Linux: its X11 display variables and error messages.</summary>
    Linux = 1 << 3,
    /// <summary>A Unix system: named pipes (mkfifo) and symbolic links without special rights.</summary>
    Unix = 1 << 4,
}

public static class Needs
{
    /// <summary>Why this machine cannot run a test that needs <paramref name="need"/>, or null when it can.</summary>
    public static string? Missing(Need need)
    {
        var missing = new List<string>();
        if (need.HasFlag(Need.DevFull) && !File.Exists("/dev/full")) missing.Add("/dev/full");
        if (need.HasFlag(Need.Xvfb) && (!OperatingSystem.IsLinux() || OnPath("Xvfb") is null)) missing.Add("Xvfb on the PATH (apt-get install xvfb)");
        if (need.HasFlag(Need.ProcSelfMem) && !File.Exists("/proc/self/mem")) missing.Add("/proc/self/mem");
        if (need.HasFlag(Need.Linux) && !OperatingSystem.IsLinux()) missing.Add("Linux");
        if (need.HasFlag(Need.Unix) && OperatingSystem.IsWindows()) missing.Add("a Unix system");
        return missing.Count == 0 ? null : "this machine has no " + string.Join(", no ", missing);
    }

    /// <summary>The full path of a program on the PATH, or null.</summary>
    public static string? OnPath(string name)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(d, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

/// <summary>A fact that is reported skipped, with what is missing, on a machine without what it needs.</summary>
public sealed class FactNeedingAttribute : FactAttribute
{
    public FactNeedingAttribute(Need need)
    {
        if (Needs.Missing(need) is { } why) Skip = why;
    }
}

/// <summary>A theory that is reported skipped, with what is missing, on a machine without what it needs.</summary>
public sealed class TheoryNeedingAttribute : TheoryAttribute
{
    public TheoryNeedingAttribute(Need need)
    {
        if (Needs.Missing(need) is { } why) Skip = why;
    }
}
