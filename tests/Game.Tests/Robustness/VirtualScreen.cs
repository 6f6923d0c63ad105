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

    /// <summary>
    /// Starts the server. With <paramref name="resets"/> it behaves as a plain Xvfb does (it resets when
    /// its last client leaves, refusing connections meanwhile) and is not probed, so a client may find it
    /// not yet listening.
    /// </summary>
    public static VirtualScreen? Start(bool resets = false)
    {
        var xvfb = Needs.OnPath("Xvfb");
        if (!OperatingSystem.IsLinux() || xvfb is null) return null;
        for (int n = 180 + Random.Shared.Next(600); ; n++)
        {
            if (File.Exists("/tmp/.X" + n + "-lock")) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // -noreset: the probe below is a client too, and a reset after it leaves would refuse the game
            foreach (var a in new[] { ":" + n, "-screen", "0", "1280x1400x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            if (!resets) psi.ArgumentList.Add("-noreset");
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var watch = Stopwatch.StartNew();
            while (!(resets ? File.Exists("/tmp/.X11-unix/X" + n) : Accepts("/tmp/.X11-unix/X" + n)) && !p.HasExited && watch.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
            if (!p.HasExited) return new VirtualScreen(p, ":" + n);
            p.Dispose();
        }
    }


    static bool Accepts(string socketPath)
    {
        if (!File.Exists(socketPath)) return false;
        try
        {
            using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            s.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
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
