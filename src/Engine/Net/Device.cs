namespace Engine;

/// <summary>The device the game runs on.</summary>
public static class Device
{
    /// <summary>File in <see cref="Application.DataPath"/> that keeps the identifier between runs.</summary>
    public const string IdentifierFileName = "device-id";

    static string? cachedFor;
    static string? cached;

    /// <summary>
    /// A stable identifier of this machine's installation: 32 lower-case hex digits, generated once and kept
    /// in <see cref="IdentifierFileName"/> of the data folder, so it stays the same across runs that share
    /// that folder. An empty or unreadable file is replaced by a fresh identifier. Main thread only.
    /// </summary>
    public static string UniqueIdentifier
    {
        get
        {
            var path = Path.Combine(Application.DataPath, IdentifierFileName);
            if (cached is not null && cachedFor == path) return cached;
            cached = ReadOrCreate(path);
            cachedFor = path;
            return cached;
        }
    }

    static string ReadOrCreate(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length > 0) return text;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }

        var id = Guid.NewGuid().ToString("N");
        // written through a temporary file so a crash never leaves half an identifier behind
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, id);
        File.Move(tmp, path, overwrite: true);
        return id;
    }
}
