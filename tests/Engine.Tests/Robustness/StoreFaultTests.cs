/*
 * Puts damaged, unreadable or odd things where the preference store and the device id file belong,
 * then checks what is returned, what is warned about and what is left on disk. Each test gets its
 * own folder, set as Application.DataPath, and a capture of the log. A test usually writes the
 * file first and only then touches Preferences or Device, because the first access does the
 * reading. Reload makes the store forget what it holds, so that a later check sees the file and
 * not memory. These settings are process-wide, hence the shared collection.
 */
using System.Text;
using System.Text.Json;

namespace Engine.Tests.Robustness;

/// <summary>The preference store and the device id never crash the game and never write over what the player saved.</summary>
[Collection(ProcessWide.Name)]
public sealed class StoreFaultTests : IDisposable
{
    readonly string dir = TempFolder.NewPath("store");
    /// <summary>
    /// Filled by the log as the test goes on, and not emptied by Reload, so counts cover the whole
    /// test.
    /// </summary>
    readonly List<LogEntry> log;

    public StoreFaultTests()
    {
        Log.ToConsole = false;
        log = Log.StartCapture();
        Directory.CreateDirectory(dir);
        // The folder has to be set before Reload, which drops whatever an earlier test had loaded.
        // The file is read at the next access, so a test can still write it after this
        // constructor.
        Application.DataPath = dir;
        Preferences.Reload();
    }

    public void Dispose()
    {
        Log.StopCapture();
        // Drops the values of this test, so that later users of the static store do not see them.
        Preferences.Reload();
        TempFolder.Remove(dir);
    }

    string Store => Path.Combine(dir, Preferences.FileName);

    /// <summary>
    /// Evaluated afresh at each use, so it includes warnings logged since the last look.
    /// </summary>
    IEnumerable<string> Warnings => log.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    [Fact]
    public void AByteOrderMark_IsAccepted()
    {
        // The first three bytes are the UTF-8 byte order mark. It is no sign of damage, so neither
        // a warning nor a set-aside copy may follow.
        File.WriteAllBytes(Store, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"saveKey\":\"kept\"}")]);
        Assert.Equal("kept", Preferences.GetString("saveKey"));
        Assert.Empty(Warnings);
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
    }

    [Theory]
    // a lone surrogate escape parses as JSON but is no text, in a value, a key, or behind an earlier good key
    [InlineData("{\"settings.audio.master\":\"\\ud800\"}")]
    [InlineData("{\"\\udc00\":\"1\"}")]
    [InlineData("{\"saveKey\":\"{}\",\"note\":\"ok \\ud83d then no pair\"}")]
    public void TextThatIsNoValidText_IsSetAsideLikeCorruptJson(string content)
    {
        // The doubled backslash puts the escape itself in the file. The file is therefore plain
        // ASCII, and the fault shows only when the string is decoded.
        File.WriteAllText(Store, content);

        // In the third row saveKey is good and comes before the bad value. It must be gone all the
        // same: the file is set aside whole, not loaded in part.
        Assert.False(Preferences.HasKey("saveKey"));
        // Writing stays allowed because the old content is kept under the new name, as the lines
        // below check.
        Assert.False(Preferences.WritesRefused);
        Assert.Contains(Warnings, w => w.Contains("not valid text") && w.Contains("moved to 'preferences.json.corrupt-1'"));
        Assert.Equal(content, File.ReadAllText(Store + ".corrupt-1"));
        Assert.True(Preferences.SetString("saveKey", "fresh"));
    }

    [Fact]
    public void AValueThatIsNotAString_IsKeptAsItsJsonText_AndTheOtherKeysAsTheyWere()
    {
        File.WriteAllText(Store, "{\"saveKey\":\"{\\\"Level\\\":5}\",\"volume\":0.5,\"mute\":true,\"gone\":null,\"nested\":{\"a\":[1, 2]}}");

        Assert.Equal("{\"Level\":5}", Preferences.GetString("saveKey"));
        // The text is taken as it stands in the file, down to the space in "[1, 2]". A null counts
        // as a key with the text "null", not as a missing one.
        Assert.Equal(("0.5", "true", "null", "{\"a\":[1, 2]}"),
            (Preferences.GetString("volume"), Preferences.GetString("mute"), Preferences.GetString("gone"), Preferences.GetString("nested")));
        Assert.Empty(Warnings);
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));

        // a write keeps what it does not change as the file had it; a key that is set becomes text
        Assert.True(Preferences.SetString("saveKey", "{\"Level\":6}"));
        Assert.True(Preferences.SetString("volume", "0.7"));
        // The file is parsed here because GetString cannot show the difference: a true rewritten
        // as the string "true" would read the same through it.
        using (var file = JsonDocument.Parse(File.ReadAllText(Store)))
        {
            var root = file.RootElement;
            Assert.Equal((JsonValueKind.String, JsonValueKind.True, JsonValueKind.Null, JsonValueKind.Object),
                (root.GetProperty("volume").ValueKind, root.GetProperty("mute").ValueKind, root.GetProperty("gone").ValueKind, root.GetProperty("nested").ValueKind));
        }
        // Without this the values would come from memory and say nothing about the file.
        Preferences.Reload();
        Assert.Equal(("{\"Level\":6}", "0.7", "true"), (Preferences.GetString("saveKey"), Preferences.GetString("volume"), Preferences.GetString("mute")));
    }

    [Fact]
    public void ARepeatedKey_TakesItsLastValue_AndTheFileAsItWasIsKept()
    {
        // Two kinds of repeat: saveKey has different values, so {"Level":5} is lost when the last
        // one wins, while both values of same are equal and nothing is lost.
        const string content = "{\"saveKey\":\"{\\\"Level\\\":5}\",\"same\":\"1\",\"same\":\"1\",\"saveKey\":\"{}\"}";
        File.WriteAllText(Store, content);

        Assert.Equal("{}", Preferences.GetString("saveKey"));
        var warning = Assert.Single(Warnings);
        Assert.Contains("'saveKey' more than once", warning);
        // Only a repeat that loses a value is worth a warning, so the equal pair goes unnamed.
        Assert.DoesNotContain("'same'", warning);
        Assert.Equal(content, File.ReadAllText(Store + ".corrupt-1"));

        // the write that drops the earlier value leaves the copy alone, and a file without repeats is not copied again
        Assert.True(Preferences.SetString("saveKey", "{\"Level\":1}"));
        // The save wrote each key once, so this second load finds no repeat. The one warning and
        // the one copy are still those of the first load.
        Preferences.Reload();
        Assert.Single(Warnings);
        Assert.Single(Directory.GetFiles(dir, "*.corrupt-*"));
    }

    [Fact]
    public void ARepeatedKeyWhoseFileCannotBeCopied_IsNeverWrittenOver()
    {
        const string content = "{\"saveKey\":\"a\",\"saveKey\":\"b\"}";
        File.WriteAllText(Store, content);
        // A folder under the name of the copy makes the copying fail. Reading still gives "b", but
        // a write would destroy "a" with no copy kept, so writes are refused.
        Directory.CreateDirectory(Store + ".corrupt-1");

        Assert.Equal("b", Preferences.GetString("saveKey"));
        Assert.True(Preferences.WritesRefused);
        Assert.False(Preferences.SetString("saveKey", "c"));
        Assert.Equal(content, File.ReadAllText(Store));
    }

    [Fact]
    public void NoWriteMakesAFileTooBigToReadBack_AndTextIsNeverWrittenBackLonger()
    {
        // about 7 MB of characters beyond the basic plane: escaped as surrogate pairs they would take three times that
        var wide = string.Concat(Enumerable.Repeat("\U0001F600", 7 * 1024 * 1024 / 4));
        // 1,835,008 characters of 4 bytes each make 7,340,032 bytes. Escaped, each would take 12
        // bytes, about 22 million in all, so the save below has to write them as they are.
        File.WriteAllText(Store, "{\"note\":\"" + wide + "\"}");
        Assert.True(Preferences.SetString("saveKey", "{\"Level\":5}"), "a save next to a large value failed");
        Assert.InRange(new FileInfo(Store).Length, 1, Preferences.MaxFileBytes);
        Preferences.Reload();
        Assert.Equal(wide, Preferences.GetString("note"));

        // a change that would take the file past what is read back is refused, and the file stays as it was
        var before = File.ReadAllBytes(Store);
        // About 7 MB are there already, and 2 MB more pass MaxFileBytes, though the new value
        // alone would fit.
        Assert.False(Preferences.SetString("more", new string('x', 2 * 1024 * 1024)));
        // The refused key must leave memory as well. If it stayed, the next save would carry it
        // along and be refused too, which the last line rules out.
        Assert.False(Preferences.HasKey("more"));
        Assert.Contains(Warnings, w => w.Contains("more than the " + Preferences.MaxFileBytes));
        Assert.Equal(before, File.ReadAllBytes(Store));
        Assert.False(File.Exists(Store + ".tmp"));
        Assert.True(Preferences.SetString("saveKey", "{\"Level\":6}"), "the next save of a small change was refused");
    }

    [FactNeeding(Need.ProcSelfMem)]
    public void AFileThatCannotBeRead_IsLeftAlone_AndNeverWrittenOver()
    {
        // reading this file from its start fails with an I/O error, whoever runs the test
        File.CreateSymbolicLink(Store, "/proc/self/mem");

        // An unreadable store answers as if it were empty, but WritesRefused keeps that emptiness
        // from being saved over the file.
        Assert.False(Preferences.HasKey("saveKey"));
        Assert.True(Preferences.WritesRefused);
        Assert.Contains(Warnings, w => w.Contains("could not be read") && w.Contains("left as it is"));
        Assert.False(Preferences.SetString("saveKey", "{}"), "a save over an unreadable file reported success");
        Assert.Contains(Warnings, w => w.Contains("were not saved"));
        // The link still points where it did, so it was neither moved nor replaced by a new file.
        Assert.Equal("/proc/self/mem", new FileInfo(Store).LinkTarget);
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
    }

    [Fact]
    public void ACorruptFileThatCannotBeSetAside_IsSaidSo_AndNeverWrittenOver()
    {
        File.WriteAllText(Store, "{not json");
        // a folder where the set-aside copy would go makes the move fail
        Directory.CreateDirectory(Store + ".corrupt-1");

        Assert.False(Preferences.HasKey("saveKey"));
        Assert.Contains(Warnings, w => w.Contains("could not be moved aside"));
        // The warning may not claim a move that failed, or the player would look for a copy that
        // is not there.
        Assert.DoesNotContain(Warnings, w => w.Contains("it was moved to"));
        Assert.False(Preferences.SetString("saveKey", "{}"));
        Assert.Equal("{not json", File.ReadAllText(Store));
    }

    [Fact]
    public void AFailedWrite_KeepsTheStoreAsTheFileHoldsIt_AndTheSameSaveIsTriedAgain()
    {
        Assert.True(Preferences.SetString("saveKey", "old"));
        // a folder in the way of the temporary file makes every write fail
        Directory.CreateDirectory(Store + ".tmp");

        Assert.False(Preferences.SetString("saveKey", "new"));
        // Memory has to go back to what the file holds. The same goes for the new key and for the
        // deletion below, which is a write too and fails likewise.
        Assert.Equal("old", Preferences.GetString("saveKey"));
        Assert.False(Preferences.SetString("other", "x"));
        Assert.False(Preferences.HasKey("other"));
        Assert.False(Preferences.DeleteKey("saveKey"));
        Assert.True(Preferences.HasKey("saveKey"));
        Assert.Contains(Warnings, w => w.Contains("could not be saved"));

        Directory.Delete(Store + ".tmp");
        // Had the failed "new" stayed in memory, this call could pass for no change and write
        // nothing; the reload then shows that the file really has it.
        Assert.True(Preferences.SetString("saveKey", "new"), "the same save was not tried again");
        Preferences.Reload();
        Assert.Equal("new", Preferences.GetString("saveKey"));
    }

    // the contents are made in the test: a theory's data is kept (and shown) with each case, and ten
    // megabytes of it per case would cost the test run gigabytes
    static byte[] BadId(string kind) => kind switch
    {
        "ten megabytes" => Encoding.ASCII.GetBytes(new string('a', 10 * 1024 * 1024)),
        "too long" => Encoding.ASCII.GetBytes(new string('a', Device.MaxIdentifierLength + 1)),
        "empty" => [],
        "spaces" => Encoding.ASCII.GetBytes("abc def"),
        "a header" => Encoding.ASCII.GetBytes("abc\r\nHost: elsewhere"),
        "a path" => Encoding.ASCII.GetBytes("../../etc"),
        "not ASCII" => Encoding.UTF8.GetBytes("ädévice"),
        _ => [0, 1, 2, 0xFF, 0xFE],
    };

    /// <summary>
    /// "binary" has no arm of its own in BadId and takes the last one, as would any mistyped name.
    /// </summary>
    [Theory]
    [InlineData("ten megabytes")]
    [InlineData("too long")]
    [InlineData("empty")]
    [InlineData("spaces")]
    [InlineData("a header")]
    [InlineData("a path")]
    [InlineData("not ASCII")]
    [InlineData("binary")]
    public void ADeviceIdFileWithAnythingButAShortSafeId_IsReplaced_WithAWarning(string kind)
    {
        File.WriteAllBytes(Path.Combine(dir, Device.IdentifierFileName), BadId(kind));
        // a fresh folder path each time: the id is cached per folder
        var id = Device.UniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Contains(Warnings, w => w.Contains("device id") && w.Contains("a new id was made"));
        // The new id must be on disk as well as returned, or the next start would make yet
        // another.
        Assert.Equal(id, File.ReadAllText(Path.Combine(dir, Device.IdentifierFileName)));
        // The warning may name the problem but not quote the content, which in one case is ten
        // megabytes long.
        Assert.All(log, e => Assert.True(e.Message.Length < 500, "a log line carries the file's content"));
    }

    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef")]
    [InlineData("my-device_01\n")]
    public void AShortSafeDeviceId_IsKept(string content)
    {
        File.WriteAllText(Path.Combine(dir, Device.IdentifierFileName), content);
        // An id kept from the file need not look like a made one: "my-device_01" is no 32-digit
        // hex number, and only the line end around it is dropped.
        Assert.Equal(content.Trim(), Device.UniqueIdentifier);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void ADeviceIdAfterAByteOrderMark_IsKept()
    {
        // Both the mark in front and the line end behind have to be taken off, leaving the 32
        // digits.
        File.WriteAllBytes(Path.Combine(dir, Device.IdentifierFileName), [0xEF, 0xBB, 0xBF, .. "0123456789abcdef0123456789abcdef\n"u8]);
        Assert.Equal("0123456789abcdef0123456789abcdef", Device.UniqueIdentifier);
        Assert.Empty(Warnings);
    }

    /// <summary>Puts something other than a plain file at the path; false where this system cannot make it.</summary>
    static bool PutInPlace(string path, string kind)
    {
        // The kinds named here must match the strings in NotPlain. "a pipe" has no case and goes
        // to the default, and so would a misspelt kind.
        switch (kind)
        {
            case "a folder":
                Directory.CreateDirectory(path);
                return true;
            case "a link loop":
                // The target is the link's own name, taken relative to its folder, so following it
                // leads back to itself.
                File.CreateSymbolicLink(path, Path.GetFileName(path));
                return true;
            case "a link to an endless device":
                if (!File.Exists("/dev/zero")) return false;
                File.CreateSymbolicLink(path, "/dev/zero");
                return true;
            case "a huge sparse file":
                // SetLength gives the file 3,221,225,472 bytes without writing any. The L matters:
                // as an int, 3 << 30 would come out negative.
                using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(3L << 30);
                return true;
            default:
                // a named pipe: an ordinary open for reading or writing waits for the other end without end
                if (OperatingSystem.IsWindows()) return false;
                SpecialFiles.MakePipe(path);
                return File.Exists(path);
        }
    }

    static readonly string[] NotPlain = ["a pipe", "a folder", "a link loop", "a link to an endless device", "a huge sparse file"];

    public static TheoryData<string> NotPlainKinds => new(NotPlain);

    [Theory]
    [MemberData(nameof(NotPlainKinds))]
    public void SomethingThatIsNotAPlainFile_InPlaceOfThePreferences_IsMovedAside_AndTheStoreSaves(string kind)
    {
        // Where the system cannot make this kind, the test ends here and counts as passed.
        if (!PutInPlace(Store, kind)) return;

        Assert.False(Preferences.HasKey("saveKey"));
        Assert.False(Preferences.WritesRefused);
        Assert.Contains(Warnings, w => w.Contains("moved to 'preferences.json.corrupt-1'"));
        // What was moved may be of any kind, so three probes are needed: a folder answers to
        // Directory.Exists only, and a link is known by its target even if that leads nowhere.
        Assert.True(File.Exists(Store + ".corrupt-1") || Directory.Exists(Store + ".corrupt-1") || new FileInfo(Store + ".corrupt-1").LinkTarget is not null);
        Assert.True(Preferences.SetString("saveKey", "kept"));
        Preferences.Reload();
        Assert.Equal("kept", Preferences.GetString("saveKey"));
    }

    [Theory]
    [MemberData(nameof(NotPlainKinds))]
    public void SomethingThatIsNotAPlainFile_InPlaceOfTheDeviceId_GivesAFreshId(string kind)
    {
        if (!PutInPlace(Path.Combine(dir, Device.IdentifierFileName), kind)) return;
        Assert.Matches("^[0-9a-f]{32}$", Device.UniqueIdentifier);
        Assert.Contains(Warnings, w => w.Contains("device id") && w.Contains("a new id was made"));
    }

    [Theory]
    [InlineData(Preferences.FileName + ".tmp")]
    [InlineData(Device.IdentifierFileName + ".tmp")]
    public void APipeWhereATemporaryFileGoes_DoesNotHoldUpTheSave(string name)
    {
        // Only one of the two temporary names is blocked in each case, yet both saves run below,
        // so the other one must work undisturbed.
        if (!PutInPlace(Path.Combine(dir, name), "a pipe")) return;
        // No id file exists here, so this makes an id and saves it. A missing file is no fault,
        // hence no warning at the end.
        Assert.Matches("^[0-9a-f]{32}$", Device.UniqueIdentifier);
        Assert.True(Preferences.SetString("saveKey", "kept"));
        Assert.Empty(Warnings);
    }
}
