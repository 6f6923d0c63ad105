namespace TestSupport;

/// <summary>Folders of a test's own under the system's temporary folder.</summary>
public static class TempFolder
{
    /// <summary>A fresh path under the temporary folder, "<paramref name="name"/>-" and a new id; nothing is made there.</summary>
    public static string NewPath(string name) => Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"));

    /// <summary>Removes the folder with all it holds; one that is gone already, or that cannot go yet, is left.</summary>
    public static void Remove(string path)
    {
        try { Directory.Delete(path, true); } catch (IOException) { }
    }
}
