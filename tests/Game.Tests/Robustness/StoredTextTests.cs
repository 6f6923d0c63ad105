using Engine;
using Game.Tests.Content;
using Quelmo;
using TurretRoad.Analytics;
using TurretRoad.Presentation;

namespace Game.Tests.Robustness;

/// <summary>
/// The text of each file the game writes, for fixed data, as earlier versions of the game wrote it: a
/// change to how the files are made must not change a byte of them, or older installs read them otherwise.
/// </summary>
public sealed class StoredTextTests
{
    [Fact]
    public void TheStatsFile_IsIndented_OmitsAMissingBestTime_AndEscapesKeysAsBefore()
    {
        using var run = new GameRun(bot: false);
        BestStats.Record("1", won: true, seconds: 62.94921f, kills: 21, accuracy: 0.86092716f);
        // A lost run sets no best time, so its 10 seconds must not show up: entry "2" has no
        // BestTime line at all.
        BestStats.Record("2", won: false, seconds: 10f, kills: 0, accuracy: 0f);
        // a player level's key is its file name, which may hold any character
        BestStats.Record("niveau é <1> & \"x\".json", won: true, seconds: 1e7f, kills: 2147483647, accuracy: 1f);
        // This float prints as 0.33333334, the shortest text that reads back as the same value.
        // The key "16" also shows that entries keep the order of recording and are not sorted.
        BestStats.Record("16", won: true, seconds: 0.1f, kills: 3, accuracy: 0.333333343f);

        Assert.Equal("{\n"
            + "  \"1\": {\n"
            + "    \"Plays\": 1,\n"
            + "    \"Wins\": 1,\n"
            + "    \"BestTime\": 62.94921,\n"
            + "    \"MostKills\": 21,\n"
            + "    \"BestAccuracy\": 0.86092716\n"
            + "  },\n"
            + "  \"2\": {\n"
            + "    \"Plays\": 1,\n"
            + "    \"Wins\": 0,\n"
            + "    \"MostKills\": 0,\n"
            + "    \"BestAccuracy\": 0\n"
            + "  },\n"
            + "  \"niveau \\u00E9 \\u003C1\\u003E \\u0026 \\u0022x\\u0022.json\": {\n"
            + "    \"Plays\": 1,\n"
            + "    \"Wins\": 1,\n"
            + "    \"BestTime\": 10000000,\n"
            + "    \"MostKills\": 2147483647,\n"
            + "    \"BestAccuracy\": 1\n"
            + "  },\n"
            + "  \"16\": {\n"
            + "    \"Plays\": 1,\n"
            + "    \"Wins\": 1,\n"
            + "    \"BestTime\": 0.1,\n"
            + "    \"MostKills\": 3,\n"
            + "    \"BestAccuracy\": 0.33333334\n"
            + "  }\n"
            + "}", File.ReadAllText(BestStats.FilePath));
    }

    [Fact]
    public void AProgressionLine_QuotesTheLevelAsBefore()
    {
        using var run = new GameRun(bot: false);
        run.Host.Run(2);
        // Clears whatever the run's first frames logged, so the file holds just the three events
        // below.
        File.Delete(GameAnalyticsSdk.EventsFilePath);
        GameAnalyticsSdk.NewProgressionEvent(ProgressionStatus.Complete, "3");
        GameAnalyticsSdk.NewProgressionEvent(ProgressionStatus.Fail, "niveau é <1> & \"x\"\\'+`\n.json");
        GameAnalyticsSdk.NewProgressionEvent(ProgressionStatus.Start, "lone \ud800 half");

        // the stamp is the clock's; its form is checked, the rest of each line byte for byte
        var lines = System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(GameAnalyticsSdk.EventsFilePath),
            "\"utc\":\"\\d{4}-\\d\\d-\\d\\dT\\d\\d:\\d\\d:\\d\\d\\.\\d{3}Z\"", "\"utc\":T");
        // The status is written as the number of the enum member: Complete is 2, Fail is 3 and
        // Start is 1.
        Assert.Equal("{\"status\":2,\"level\":\"3\",\"utc\":T}\n"
            + "{\"status\":3,\"level\":\"niveau \\u00E9 \\u003C1\\u003E \\u0026 \\u0022x\\u0022\\\\\\u0027\\u002B\\u0060\\n.json\",\"utc\":T}\n"
            + "{\"status\":1,\"level\":\"lone \\uFFFD half\",\"utc\":T}\n", lines);
    }

    /// <summary>
    /// The serializer serves as the reference here. The cases mix plain text with an empty one,
    /// characters it escapes and the line separator U+2028.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("16")]
    [InlineData("-3")]
    [InlineData("")]
    [InlineData("Level-2b")]
    [InlineData("a b")]
    [InlineData("<é>")]
    [InlineData("x\u2028y")]
    public void AnEventLinesLevelText_IsQuotedAsTheSerializerQuotesIt(string text) =>
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(text), EventText.Quoted(text));

    [Fact]
    public void AnEventLinesStamp_IsTheInvariantCulturesText()
    {
        // Year 999 must be padded to 0999 and 5 ms to 005. The last stamp adds 9,999 ticks, one
        // short of a millisecond, and must still end in .000.
        DateTime[] stamps =
        [
            DateTime.MinValue,
            DateTime.MaxValue, // .9999999 s: the milliseconds are cut, not rounded
            new(999, 12, 31, 23, 59, 59, 5, DateTimeKind.Utc),
            new(2027, 1, 4, 5, 10, 0, 139, DateTimeKind.Utc),
            new DateTime(2027, 6, 30, 12, 0, 0, DateTimeKind.Utc).AddTicks(9_999),
        ];
        foreach (var t in stamps)
            Assert.Equal(t.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture), EventText.Stamp(t));
    }

    [Fact]
    public void ThePreferenceFile_HoldsTheRecordAsBefore()
    {
        using var run = new GameRun(bot: false, stored: new PlayerData { Level = 7, currentLevel = 3, progressEnemyType = 2, lastLevelCreateNewEnemy = 5, isTutor = 1 });
        // Nothing is saved explicitly before the file is read, so both SetString calls must have
        // reached the disk by themselves.
        Preferences.SetString("settings.audio.master", "0.8");
        Preferences.SetString("other", "line\nwith \"quotes\", ünïcode, <tags> & \u0001");
        // The record's fields follow a fixed order, not that of the initializer above, and its
        // quotes are escaped because it is a string within the file.
        Assert.Equal("{\n  "
            + "\"saveKey\": \"{\\\"Level\\\":7,\\\"lastLevelCreateNewEnemy\\\":5,\\\"progressEnemyType\\\":2,\\\"currentLevel\\\":3,\\\"isTutor\\\":1}\",\n  "
            + "\"settings.audio.master\": \"0.8\",\n  "
            + "\"other\": \"line\\nwith \\\"quotes\\\", ünïcode, <tags> & \\u0001\"\n}", File.ReadAllText(Preferences.FilePath));
    }
}
