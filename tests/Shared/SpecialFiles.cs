using System.Diagnostics;

namespace TestSupport;

/// <summary>What may stand where the game expects a plain file.</summary>
public static class SpecialFiles
{
    /// <summary>
    /// Makes a named pipe at <paramref name="path"/> (a Unix system: see <see cref="Need.Unix"/>). An ordinary
    /// open of it, to read or to write, waits for its other end without end.
    /// </summary>
    public static void MakePipe(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0) throw new IOException("mkfifo could not make '" + path + "' (exit " + mkfifo.ExitCode + ")");
    }
}
