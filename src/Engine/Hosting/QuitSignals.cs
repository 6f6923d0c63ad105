using System.Runtime.InteropServices;

namespace Engine.Hosting;

/// <summary>
/// Turns the signals that ask a process to end (SIGTERM, SIGINT, SIGHUP, and SIGQUIT, which the runtime
/// would otherwise ignore for good) into a quit request, so the run
/// ends through the same path as closing the window: the frame finishes, behaviours get their quit
/// notification (the player record is saved) and the requests in flight get their bounded time. A second
/// signal of the same kind while the first is being honoured is left to its default action, so a stuck
/// run can still be stopped.
/// <para>
/// Windows has no such signals: the runtime maps the console's events onto them (Ctrl+C to SIGINT,
/// Ctrl+Break to SIGQUIT, the console closing to SIGHUP, log-off and shutdown to SIGTERM), and for the last two
/// the system ends the process as soon as the handler returns. There the handler waits, up to
/// <see cref="WindowsGraceMs"/>, until the run has ended through its quit and disposed this object.
/// </para>
/// </summary>
public sealed class QuitSignals : IDisposable
{
    /// <summary>How long a Windows close or shutdown event is held while the run saves; the system allows 5 s.</summary>
    public const int WindowsGraceMs = 4500;

    readonly List<PosixSignalRegistration> registrations = new();
    readonly ManualResetEventSlim ended = new();
    int received;

    /// <summary>The signal that asked the run to end, or null.</summary>
    public PosixSignal? Received { get; private set; }

    /// <summary>Registers the handlers (on platforms without POSIX signals, only SIGINT as Ctrl+C).</summary>
    public static QuitSignals Install()
    {
        var s = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
        {
            try
            {
                s.registrations.Add(PosixSignalRegistration.Create(signal, s.Handle));
            }
            catch (PlatformNotSupportedException) { }
        }
        return s;
    }

    void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1) return;
        context.Cancel = true;
        Received = context.Signal;
        // the handler runs on a thread of its own, outside the game's run
        Application.QuitProcess();
        if (OperatingSystem.IsWindows() && context.Signal is PosixSignal.SIGHUP or PosixSignal.SIGTERM) ended.Wait(WindowsGraceMs);
    }

    public void Dispose()
    {
        ended.Set();
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
