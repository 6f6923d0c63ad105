/*
 * Tests the static key and value store against real files in a temporary data folder. The
 * constructor points Application.DataPath at a new path, and the tests call Preferences.Reload to
 * drop what is in memory and see what really reached the disk. Some plant a damaged or leftover
 * file first and then check the values, the log and the files that remain. The data path and log
 * capture belong to the whole process, so the class is in the ProcessWide collection.
 */
using Engine;

namespace Engine.Tests.Storage;

/// <summary>Each test works in a fresh data folder; the store follows the folder.</summary>
[Collection(ProcessWide.Name)]
public sealed class PreferencesTests : IDisposable
{
    readonly string dir = TempFolder.NewPath("prefs");
    readonly List<LogEntry> log;

    public PreferencesTests()
    {
        Log.ToConsole = false;
        log = Log.StartCapture();
        // Only sets the path; the constructor does not create the folder, so a test that plants a
        // file before storing anything has to create it first.
        Application.DataPath = dir;
    }

    public void Dispose()
    {
        Log.StopCapture();
        // The store is static and outlives the test, so it is made to read again instead of
        // carrying values over.
        Preferences.Reload();
        TempFolder.Remove(dir);
    }

    [Fact]
    public void Values_SurviveAReload_AndDeleteRemovesThem()
    {
        Preferences.SetString("saveKey", "{\"a\":1}");
        Preferences.SetString("other", "line\nwith \"quotes\" and ünïcode");
        Preferences.SetString("gone", "x");
        Preferences.DeleteKey("gone");

        // No save call comes between the changes and this, so each change must have reached the
        // file without one.
        Preferences.Reload();
        Assert.True(Preferences.HasKey("saveKey"));
        Assert.Equal("{\"a\":1}", Preferences.GetString("saveKey"));
        Assert.Equal("line\nwith \"quotes\" and ünïcode", Preferences.GetString("other"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Equal("fallback", Preferences.GetString("gone", "fallback"));
        Assert.Equal("", Preferences.GetString("gone"));

        Preferences.DeleteAll();
        // Reading again shows that DeleteAll emptied the file and not just the values in memory.
        Preferences.Reload();
        Assert.False(Preferences.HasKey("saveKey"));
    }

    /// <summary>
    /// Setting DataPath is enough to switch stores, as no Reload is called here. Using the same key
    /// in both folders shows that a write to the second does not touch the first.
    /// </summary>
    [Fact]
    public void ChangingTheDataFolder_ReadsThatFoldersStore()
    {
        Preferences.SetString("k", "first folder");
        var other = dir + "-b";
        try
        {
            Application.DataPath = other;
            Assert.False(Preferences.HasKey("k"), "a new folder starts with an empty store");
            Preferences.SetString("k", "second folder");
            Application.DataPath = dir;
            Assert.Equal("first folder", Preferences.GetString("k"));
        }
        finally
        {
            // Points back to the first folder before the second is removed, so the store does not
            // refer to a deleted folder.
            Application.DataPath = dir;
            TempFolder.Remove(other);
        }
    }

    [Fact]
    public void AWriteInterruptedBeforeItsRename_LeavesTheLastGoodStore()
    {
        Preferences.SetString("saveKey", "good");
        // what a crash between writing the temporary file and renaming it leaves behind
        File.WriteAllText(Preferences.FilePath + ".tmp", "{\"saveKey\":\"half-writ");
        Preferences.Reload();

        // The value must come from the real file: the leftover one holds the same key with text
        // cut off in the middle.
        Assert.Equal("good", Preferences.GetString("saveKey"));
        // An interrupted write is an expected event, so it may be logged as information but not as
        // a warning or error.
        Assert.DoesNotContain(log, e => e.Level != LogLevel.Info);
        Assert.False(File.Exists(Preferences.FilePath + ".tmp"), "the stale temporary file is cleared");
        // A later write must still work after the clean-up, as it may need the same temporary
        // name.
        Preferences.SetString("saveKey", "better");
        Preferences.Reload();
        Assert.Equal("better", Preferences.GetString("saveKey"));
    }

    /// <summary>
    /// One file is cut off in the middle, the other is valid JSON but an array instead of an
    /// object. Both count as corrupt.
    /// </summary>
    [Theory]
    [InlineData("{\"saveKey\":\"trunc")]
    [InlineData("[1,2]")]
    public void ACorruptFile_IsSetAside_AndTheStoreStartsEmpty(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Preferences.FilePath, content);
        Preferences.Reload();

        Assert.False(Preferences.HasKey("saveKey"));
        Assert.Contains(log, e => e.Level == LogLevel.Warning && e.Message.Contains("preferences.json.corrupt-1"));
        // The damaged text is kept unchanged under a new name, so its content can still be
        // recovered by hand.
        Assert.Equal(content, File.ReadAllText(Preferences.FilePath + ".corrupt-1"));

        // Storing works again straight away, and the new file has the usual name.
        Preferences.SetString("saveKey", "fresh");
        Preferences.Reload();
        Assert.Equal("fresh", Preferences.GetString("saveKey"));

        // a second corrupt file does not overwrite the first one set aside
        File.WriteAllText(Preferences.FilePath, "garbage");
        Preferences.Reload();
        Assert.False(Preferences.HasKey("saveKey"));
        // The number goes up past names already taken: with .corrupt-1 there, the next file
        // becomes .corrupt-2.
        Assert.Equal("garbage", File.ReadAllText(Preferences.FilePath + ".corrupt-2"));
    }
}
