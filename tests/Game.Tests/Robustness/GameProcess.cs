using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Game.Tests.Robustness;

/// <summary>The built game run as a child process, as a player or a script would start it.</summary>
public static class GameProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "TurretRoad.dll");

    public static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    public sealed record Result(int Code, string Out, string Err)
    {
        public string All => Out + Err;
    }

    /// <summary>A failure told in one line on stderr that holds the expected words, with no stack trace.</summary>
    public static void AssertOneLine(Result r, string expected)
    {
        Assert.DoesNotContain("   at ", r.All);
        Assert.DoesNotContain("Unhandled", r.All);
        var lines = r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, "expected one line on stderr, got: " + r.Err);
        Assert.Contains(expected, lines[0]);
    }

    /// <summary>Starts the game with these arguments and environment changes (null removes a variable).</summary>
    public static Process Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, bool keepDisplay = false)
    {
        var psi = new ProcessStartInfo(DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        Prepare(psi, env, keepDisplay);
        return Process.Start(psi)!;
    }

    /// <summary>Runs the game to its end (at most a minute) and returns its exit code and output.</summary>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, bool keepDisplay = false)
    {
        using var p = Start(args, env, keepDisplay);
        return Wait(p);
    }

    /// <summary>Runs a bash command line in which $GAME stands for the game's start command (for redirections).</summary>
    public static Result Shell(string commandLine, IReadOnlyDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("set -o pipefail; " + commandLine.Replace("$GAME", "\"$GAME_HOST\" \"$GAME_DLL\"", StringComparison.Ordinal));
        Prepare(psi, env, keepDisplay: false);
        psi.Environment["GAME_HOST"] = DotnetHost;
        psi.Environment["GAME_DLL"] = Dll;
        using var p = Process.Start(psi)!;
        return Wait(p);
    }

    public static Result Wait(Process p, int timeoutMs = 60_000)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(true);
            throw new TimeoutException("the game did not end in time");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    static void Prepare(ProcessStartInfo psi, IReadOnlyDictionary<string, string?>? env, bool keepDisplay)
    {
        // no real save folder or collector is ever touched: the tests give their own
        psi.Environment.Remove("TURRET_ROAD_SAVE_DIR");
        psi.Environment.Remove("TURRET_ROAD_ANALYTICS_URL");
        psi.Environment["TURRET_ROAD_ANALYTICS_URL"] = "http://127.0.0.1:9/";
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (!keepDisplay) psi.Environment.Remove("DISPLAY");
        if (env is null) return;
        foreach (var (k, v) in env)
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
    }

    public const int SIGTERM = 15, SIGINT = 2, SIGHUP = 1, SIGQUIT = 3;

    [DllImport("libc.so.6", EntryPoint = "kill", SetLastError = true)]
    static extern int SysKill(int pid, int signal);

    public static void Signal(Process p, int signal)
    {
        if (SysKill(p.Id, signal) != 0) throw new InvalidOperationException("kill failed: " + Marshal.GetLastPInvokeError());
    }
}
