using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// Looks at a path of the data folder before the game opens it, because anything may stand there: a named
/// pipe blocks an ordinary open until another program opens its other end (the game would hang before its
/// first frame), and a device such as /dev/zero or a huge file would be read without end. Only a plain
/// file (or a link to one) of bounded size is read; nothing here blocks or throws.
/// </summary>
public static partial class PlainFile
{
    /// <summary>What a read found.</summary>
    public enum Outcome
    {
        /// <summary>Nothing is there.</summary>
        Missing,
        /// <summary>A plain file, read whole.</summary>
        Read,
        /// <summary>Not a plain file of usable size (a folder, a pipe, a socket, a device, too many bytes): its content is no use, but moving it aside harms nothing.</summary>
        NotPlain,
        /// <summary>A file that could not be read (permissions, an I/O error): its text may be fine and must be left alone.</summary>
        Unreadable,
    }

    /// <summary>
    /// Reads the file at <paramref name="path"/> when it is a plain file of at most <paramref name="maxBytes"/>
    /// bytes. Otherwise <paramref name="bytes"/> is empty and <paramref name="why"/> says, in a few words, what
    /// stands there ("it is a folder", "it is a pipe, a socket or a device", "it holds more than N bytes"), or
    /// for <see cref="Outcome.Unreadable"/> the system's message.
    /// </summary>
    public static Outcome Read(string path, long maxBytes, out byte[] bytes, out string why)
    {
        bytes = [];
        why = "";
        try
        {
            if (Directory.Exists(path))
            {
                why = "it is a folder";
                return Outcome.NotPlain;
            }
            if (!File.Exists(path)) return Outcome.Missing;
            using var stream = OpenWithoutBlocking(path, out why);
            if (stream is null) return why.Length == 0 ? Outcome.Missing : Outcome.NotPlain;
            if (!stream.CanSeek)
            {
                why = "it is a pipe, a socket or a device";
                return Outcome.NotPlain;
            }
            if (stream.Length > maxBytes)
            {
                why = "it holds " + stream.Length + " bytes, more than the " + maxBytes + " it may";
                return Outcome.NotPlain;
            }
            // a device that reports no length (/dev/zero) is read only up to the bound
            var read = new MemoryStream((int)Math.Min(stream.Length + 1, maxBytes + 1));
            Span<byte> chunk = stackalloc byte[4096];
            while (read.Length <= maxBytes)
            {
                int got = stream.Read(chunk[..(int)Math.Min(chunk.Length, maxBytes + 1 - read.Length)]);
                if (got == 0) break;
                read.Write(chunk[..got]);
            }
            if (read.Length > maxBytes)
            {
                why = "it holds more than the " + maxBytes + " bytes it may";
                return Outcome.NotPlain;
            }
            bytes = read.ToArray();
            return Outcome.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            why = e.Message;
            return Outcome.Unreadable;
        }
    }

    /// <summary>
    /// True when a file may be opened for writing at <paramref name="path"/> without blocking: nothing is
    /// there yet, or a plain file (or a seekable device such as /dev/full, whose failed writes the caller
    /// handles). False, with the reason, for a folder, a pipe or a socket.
    /// </summary>
    public static bool CanWrite(string path, out string why)
    {
        why = "";
        try
        {
            if (Directory.Exists(path))
            {
                why = "it is a folder";
                return false;
            }
            if (!File.Exists(path)) return true;
            using var stream = OpenWithoutBlocking(path, out why);
            if (stream is null) return why.Length == 0;
            if (stream.CanSeek) return true;
            why = "it is a pipe, a socket or a device";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // an unreadable plain file may still be writable; the write says for itself
            return true;
        }
    }

    // Linux and macOS flag values of open(2); reading a pipe opened this way never waits for a writer
    const int LinuxNonBlock = 0x800, LinuxCloseOnExec = 0x80000;
    const int MacNonBlock = 0x4, MacCloseOnExec = 0x1000000;
    const int NoSuchFile = 2, NoDeviceOrAddress = 6, PermissionDenied = 13, LinuxLinkLoop = 40, MacLinkLoop = 62;

    // marshalled by generated code, so an ahead-of-time build needs no stub made at run time: the log file's
    // first open is on the start path
    [LibraryImport("libc", SetLastError = true, EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenNative(string path, int flags);

    /// <summary>
    /// Creates a new file for writing at <paramref name="path"/>, after deleting whatever file, pipe or link
    /// stands there: the exclusive create never follows a link nor waits on a pipe. For temporary files,
    /// whose old content is never wanted. The stream has no buffer of its own: every writer here hands it
    /// the whole text, or its own buffer's worth, at once, so a save does not make a 4 KB buffer to copy through.
    /// </summary>
    public static FileStream CreateFresh(string path)
    {
        if (File.Exists(path) || new FileInfo(path).LinkTarget is not null) File.Delete(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
    }

    /// <summary>Tries of an open refused because another program holds the file (a virus scanner, a backup), and the wait between them.</summary>
    const int SharedTries = 10, SharedWaitMs = 50;

    /// <summary>ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION: the file is held open for a moment elsewhere (Windows).</summary>
    internal static bool SharingViolation(Exception e) => e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021);

    // held open for a moment elsewhere, readable soon after
    static FileStream OpenOnWindows(string path)
    {
        for (int tries = 1; ; tries++)
        {
            try
            {
                return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
            }
            catch (IOException e) when (tries < SharedTries && SharingViolation(e))
            {
                Thread.Sleep(SharedWaitMs);
            }
        }
    }

    /// <summary>A read-only stream on the path that did not wait on a pipe; null (why empty) when the path vanished, or null with why when it cannot be opened.</summary>
    static FileStream? OpenWithoutBlocking(string path, out string why)
    {
        why = "";
        if (OperatingSystem.IsWindows()) return OpenOnWindows(path);
        int flags = OperatingSystem.IsMacOS() ? MacNonBlock | MacCloseOnExec : LinuxNonBlock | LinuxCloseOnExec;
        int fd = OpenNative(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == NoSuchFile) return null;
            string message = Marshal.GetPInvokeErrorMessage(errno);
            // a socket cannot be opened at all; anything else (permissions, an I/O error) leaves the file unread, not unusable
            if (errno == NoDeviceOrAddress)
            {
                why = "it is a pipe, a socket or a device (" + message + ")";
                return null;
            }
            if (errno == (OperatingSystem.IsMacOS() ? MacLinkLoop : LinuxLinkLoop))
            {
                why = "it is a link that leads round in a loop";
                return null;
            }
            if (errno == PermissionDenied) throw new UnauthorizedAccessException(message);
            throw new IOException(message);
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize: 1);
    }
}
