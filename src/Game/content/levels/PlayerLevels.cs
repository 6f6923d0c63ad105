using Engine;
using Quelmo;
using TurretRoad.Gameplay;

namespace TurretRoad.Content;

/// <summary>A player's own level being played: the file it came from, its text as read, and the level made from it.</summary>
internal sealed record PlayerLevel(string Path, string Text, LevelFile File, LevelDesign Design)
{
    /// <summary>The key its results are kept under in the stats file: the file's name, apart from the campaign's level numbers.</summary>
    public string StatsKey => System.IO.Path.GetFileName(Path);
}

/// <summary>
/// The player's own levels: the files in <see cref="FolderName"/> of the save folder, and the one being played
/// in place of the campaign. A player level is played with a record of its own made from the file (the
/// tutorial done, the boss met when it has one, the enemy types it names), never the stored campaign record.
/// </summary>
internal static class PlayerLevels
{
    public const string FolderName = "levels";

    /// <summary>Most files looked at in the folder; past these the log says how many were left out.</summary>
    public const int MaxListed = 24;

    public static string Folder => RunLocal<Listing>.Current.Folder ?? Path.Combine(Application.DataPath, FolderName);

    sealed class Listing
    {
        internal string? Folder;
    }

    /// <summary>
    /// The folder read in place of the save folder's own levels folder, or null: a replay plays in a folder of
    /// its own and lists the player's levels folder its run listed, only reading it.
    /// </summary>
    public static string? ListedFolder
    {
        get => RunLocal<Listing>.Current.Folder;
        set => RunLocal<Listing>.Current.Folder = value;
    }

    /// <summary>
    /// The run's choice, handed on to the next loop of the flow: the program chooses (or a replay puts
    /// back) the level before the first loop exists.
    /// </summary>
    sealed class Choice : IHandedOn
    {
        internal PlayerLevel? Playing;

        public object HandOn() => this;
    }

    /// <summary>The level the scene is built with in place of the campaign; null plays the campaign.</summary>
    public static PlayerLevel? Playing
    {
        get => RunLocal<Choice>.Current.Playing;
        set => RunLocal<Choice>.Current.Playing = value;
    }

    /// <summary>Reads and checks a level file; null with one message per problem.</summary>
    public static PlayerLevel? Open(string path, out List<string> errors)
    {
        var file = LevelFiles.Load(path, out errors, out var text);
        return file is null ? null : new PlayerLevel(Path.GetFullPath(path), text, file, LevelFiles.ToDesign(file));
    }

    /// <summary>Makes the file the level played from now on; false, with the level left as it was, when the file has problems.</summary>
    public static bool Choose(string path, out List<string> errors)
    {
        if (Open(path, out errors) is not { } level) return false;
        Playing = level;
        return true;
    }

    /// <summary>A level from its text (a replay carries the text it was played with), named as <paramref name="path"/>.</summary>
    public static PlayerLevel? FromText(string path, string text, out List<string> errors)
    {
        var file = LevelReader.Read(Path.GetFileName(path), System.Text.Encoding.UTF8.GetBytes(text), out errors);
        return file is null ? null : new PlayerLevel(path, text, file, LevelFiles.ToDesign(file));
    }

    /// <summary>
    /// The level files directly in the levels folder, by name: plain files only, so a link placed there cannot
    /// lead the game to a file elsewhere. Files past <see cref="MaxListed"/> are left out with a note.
    /// </summary>
    public static List<string> List()
    {
        var found = new List<string>();
        var dir = Folder;
        if (!Directory.Exists(dir)) return found;
        try
        {
            foreach (var path in Directory.EnumerateFiles(dir, "*" + LevelFiles.Extension, SearchOption.TopDirectoryOnly))
            {
                var info = new FileInfo(path);
                if ((info.Attributes & FileAttributes.ReparsePoint) != 0)
                {
                    Log.Warning("The level " + info.Name + " is a link; only files in the levels folder itself are played");
                    continue;
                }
                found.Add(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The levels folder " + dir + " could not be listed: " + e.Message);
        }
        found.Sort(StringComparer.OrdinalIgnoreCase);
        if (found.Count > MaxListed)
        {
            Log.Warning(found.Count + " level files in " + dir + "; the first " + MaxListed + " are listed");
            found.RemoveRange(MaxListed, found.Count - MaxListed);
        }
        return found;
    }

    /// <summary>
    /// The record a player level is met with: the tutorial done; the boss stage on when the level has a boss
    /// (as from the campaign's third level), off otherwise; the enemy types it names unlocked, none more to come.
    /// </summary>
    public static PlayerData Record(LevelDesign design)
    {
        int won = design.Boss is null ? 0 : InitObjectLevelSystem.FirstBossLevel;
        return new PlayerData
        {
            Level = won,
            currentLevel = 0,
            isTutor = 1,
            progressEnemyType = design.Unlocked ?? 1,
            lastLevelCreateNewEnemy = won,
        };
    }
}
