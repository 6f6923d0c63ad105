using System.Diagnostics;

namespace Game.Tests.Robustness;

/// <summary>A private X server (Xvfb) on a free display number, for one test; null where Xvfb is not installed.</summary>
public sealed class VirtualScreen : IDisposable
{
    readonly Process server;

    VirtualScreen(Process server, string display)
    {
        this.server = server;
        Display = display;
    }

    public string Display { get; }

    public static VirtualScreen? Start()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb")) return null;
        for (int n = 180 + Random.Shared.Next(600); ; n++)
        {
            if (File.Exists("/tmp/.X" + n + "-lock")) continue;
            var psi = new ProcessStartInfo("/usr/bin/Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + n, "-screen", "0", "1280x1400x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var watch = Stopwatch.StartNew();
            while (!File.Exists("/tmp/.X11-unix/X" + n) && !p.HasExited && watch.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
            if (!p.HasExited) return new VirtualScreen(p, ":" + n);
            p.Dispose();
        }
    }

    /// <summary>Ends the X server now, as a display that goes away mid-run.</summary>
    public void Kill()
    {
        if (!server.HasExited) server.Kill();
        server.WaitForExit(5000);
    }

    public void Dispose()
    {
        Kill();
        server.Dispose();
    }
}
