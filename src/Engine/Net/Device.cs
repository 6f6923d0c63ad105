namespace Engine;

/// <summary>The device the game runs on.</summary>
public static class Device
{
    /// <summary>File in <see cref="Application.DataPath"/> that keeps the identifier between runs.</summary>
    public const string IdentifierFileName = "device-id";

    // the identifier with the file it was read for, as one value: runs side by side with data folders of
    // their own never see one folder's path with another's identifier
    sealed record Kept(string For, string Identifier);

    static volatile Kept? kept;

    /// <summary>
    /// A stable identifier of this machine's installation: 32 lower-case hex digits, generated once and kept
    /// in <see cref="IdentifierFileName"/> of the data folder, so it stays the same across runs that share
    /// that folder. A kept identifier is used only when it is 1 to <see cref="MaxIdentifierLength"/> letters,
    /// digits, '-' or '_' (it goes into request paths and log lines); an empty, unreadable, oversized or
    /// otherwise unsafe file is replaced by a fresh identifier, with a warning. When the file cannot be
    /// written the fresh identifier still serves this run. Main thread only.
    /// </summary>
    public static string UniqueIdentifier
    {
        get
        {
            var path = Path.Combine(Application.DataPath, IdentifierFileName);
            if (kept is { } k && k.For == path) return k.Identifier;
            var made = new Kept(path, ReadOrCreate(path));
            kept = made;
            return made.Identifier;
        }
    }

    /// <summary>Longest identifier accepted from the file.</summary>
    public const int MaxIdentifierLength = 64;

    /// <summary>True for 1 to <see cref="MaxIdentifierLength"/> ASCII letters, digits, '-' or '_'.</summary>
    public static bool IsSafeIdentifier(string text)
    {
        if (text.Length is 0 or > MaxIdentifierLength) return false;
        foreach (char c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    static string ReadOrCreate(string path)
    {
        string? problem = null;
        // a few bytes more than an identifier allow for a byte-order mark and a line end; a bigger file, a pipe or a device is not read
        switch (PlainFile.Read(path, MaxIdentifierLength + 5, out var bytes, out var why))
        {
            case PlainFile.Outcome.Read:
                // a byte-order mark is what some editors put at the start of UTF-8 text, and no part of the id
                var text = System.Text.Encoding.UTF8.GetString(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes).Trim();
                if (IsSafeIdentifier(text)) return text;
                problem = text.Length == 0 ? "it is empty" : "it does not hold a short id of letters, digits, '-' or '_'";
                break;
            case PlainFile.Outcome.NotPlain:
                problem = why;
                break;
            case PlainFile.Outcome.Unreadable:
                problem = "it could not be read: " + why;
                break;
        }

        var id = Guid.NewGuid().ToString("N");
        if (problem is not null) Log.Warning("The device id file '" + path + "' was not used (" + problem + "); a new id was made.");
        try
        {
            // written through a temporary file so a crash never leaves half an identifier behind
            // a folder in the way is moved by nothing: the fresh id then serves this run only
            AtomicFile.Write(path, stream => stream.Write(System.Text.Encoding.ASCII.GetBytes(id)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The device id could not be kept in '" + path + "' (" + e.Message + "); this run uses a new one.");
        }
        return id;
    }
}
