using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Engine;
using TurretRoad.Content;

namespace TurretRoad.Presentation;

/// <summary>
/// The level changes made during a run (a level chosen on the levels list, F5's reload), made here so the
/// run's replay holds each at the frame it happened: the campaign, a player's level file by its name and a
/// digest of its text, or the problems shown when a file was refused. A replay makes the recorded change at
/// the same frame, from the same content: the level files it needs are read from the player's levels folder
/// and checked before it starts (<see cref="Resolve"/>), and a replay whose input no longer leads to the
/// recorded change, or leads to one not recorded, stops there with one line rather than play another level.
/// A replay of an older recording, which holds no level changes, leaves them to its input as it always did.
/// </summary>
internal static class LevelChanges
{
    public const string EventName = "level";
    const string CampaignValue = "campaign", CampaignReloadValue = "campaign reload", FilePrefix = "file ", RefusedPrefix = "refused\n";

    /// <summary>Problems kept in a replay's event, in characters: far past what the problem panel shows.</summary>
    const int MaxProblemText = 16 << 10;

    sealed class State
    {
        internal ReplayWriter? Recording;
        internal Playback? Playback;
    }

    static State Current => RunLocal<State>.Current;

    /// <summary>The level files a replay's changes play, read and checked when it was opened; keyed by the event's value.</summary>
    sealed class Resolved(string? folder, Dictionary<string, PlayerLevel> levels)
    {
        public string? Folder { get; } = folder;
        public Dictionary<string, PlayerLevel> Levels { get; } = levels;
    }

    static readonly ConditionalWeakTable<Replay, Resolved> resolved = new();

    sealed class Playback(List<ReplayEvent> events, ReplayInput input, Resolved levels)
    {
        public readonly List<ReplayEvent> Events = events;
        public readonly ReplayInput Input = input;
        public readonly Resolved Levels = levels;
        public int Next;
        public bool Stopped;

        /// <summary>The frame being played: the one the input gave last.</summary>
        public int Frame => Input.Next - 1;
    }

    /// <summary>Notes the run's level changes in this recording from now on.</summary>
    public static void Record(ReplayWriter recording) => Current.Recording = recording;

    /// <summary>
    /// Reads and checks every level file the replay's changes play, before the replay plays or writes
    /// anything: from <paramref name="levelsFolder"/> by name, or the level the run started with when the
    /// digest is its text's. Null when all are there as recorded; else why the replay cannot play.
    /// </summary>
    public static string? Resolve(Replay replay, string? levelsFolder)
    {
        var levels = new Dictionary<string, PlayerLevel>(StringComparer.Ordinal);
        foreach (var e in replay.Events)
        {
            if (e.Name != EventName) continue;
            if (e.Value is CampaignValue or CampaignReloadValue || e.Value.StartsWith(RefusedPrefix, StringComparison.Ordinal)) continue;
            if (!ParseFile(e.Value, out var digest, out var name))
                return "the replay is damaged: its level change at frame " + Num(e.Frame) + " is not one a run records";
            if (levels.ContainsKey(e.Value)) continue;
            if (Replays.StartLevel(replay) is { } start && start.StatsKey == name && Digest(start.Text) == digest)
            {
                levels[e.Value] = start;
                continue;
            }
            var at = " (played from frame " + Num(e.Frame) + ")";
            if (levelsFolder is null) return "it plays the level file " + name + at + ", and there is no levels folder to read it from";
            var path = Path.Combine(levelsFolder, name);
            if (!File.Exists(path)) return "it plays the level file " + name + at + ", which is not in " + levelsFolder;
            if (PlayerLevels.Open(path, out var errors) is not { } level)
                return "it plays the level file " + name + at + ", which no longer loads (" + string.Join("; ", errors) + ")";
            if (Digest(level.Text) != digest)
                return "it plays the level file " + name + at + ", which has changed in " + levelsFolder + " since the run was recorded";
            levels[e.Value] = level;
        }
        resolved.AddOrUpdate(replay, new Resolved(levelsFolder, levels));
        return null;
    }

    /// <summary>
    /// The replay's input, with its level changes made as recorded; an older recording's input as it is.
    /// Lists the levels folder the changes were checked against, so its list looks as the run's did.
    /// </summary>
    public static IInputSource Input(Replay replay)
    {
        var input = new ReplayInput(replay);
        var state = Current;
        state.Playback = null;
        if (replay.Version < 2) return input;
        string? problem = null;
        if (!resolved.TryGetValue(replay, out var levels))
        {
            // a replay made in memory: its files are checked here, and a missing one stops it at once
            problem = Resolve(replay, null);
            levels = resolved.TryGetValue(replay, out var found) ? found : new Resolved(null, new());
        }
        var events = replay.Events.Where(e => e.Name == EventName).ToList();
        var playback = new Playback(events, input, levels);
        state.Playback = playback;
        if (problem is not null) Stop(playback, problem);
        PlayerLevels.ListedFolder = levels.Folder;
        // the level the run started with is its file in the list when it was in the run's, so the list lays out the same
        if (PlayerLevels.Playing is { } own && levels.Folder is not null && Replays.StartLevelListed(replay))
        {
            var listed = Path.GetFullPath(Path.Combine(levels.Folder, own.StatsKey));
            if (File.Exists(listed) && PlayerLevels.Open(listed, out _) is { } file && file.Text == own.Text) PlayerLevels.Playing = own with { Path = listed };
        }
        return new Checked(input, playback);
    }

    /// <summary>
    /// After a replay's last frame: true when it made every recorded level change of the frames it played and
    /// stopped at none; false once it has said why it could not. Any other input holds.
    /// </summary>
    public static bool Held(IInputSource? input) => input is not Checked c || c.Held();

    /// <summary>Checks, before each frame, that the level changes of the frames played were all made.</summary>
    sealed class Checked(ReplayInput inner, Playback playback) : IInputSource
    {
        public void Poll(ref InputSample sample)
        {
            CheckMade(playback, inner.Next, quit: true);
            inner.Poll(ref sample);
        }

        public bool Held()
        {
            CheckMade(playback, inner.Next, quit: false);
            return !playback.Stopped;
        }
    }

    const string MayDiffer = "; the window's size, the settings or the levels folder may differ from the recording's";

    static void CheckMade(Playback p, int played, bool quit)
    {
        if (p.Stopped || p.Next >= p.Events.Count || p.Events[p.Next].Frame >= played) return;
        var e = p.Events[p.Next];
        Stop(p, "at frame " + Num(e.Frame) + " the recorded run " + Describe(e.Value) + ", and by frame " + Num(played) + " playing its input had not led there" + MayDiffer, quit);
    }

    /// <summary>
    /// The campaign from the next frame on: chosen on the list, or read again from the shipped files
    /// (<paramref name="reload"/>). False when nothing changes: the problems the reload found are in
    /// <paramref name="errors"/>, or the replay stopped.
    /// </summary>
    public static bool ToCampaign(bool reload, out List<string> errors)
    {
        var state = Current;
        if (state.Playback is { } p) return Replay(p, out errors);
        if (reload && !Levels.ReloadCampaign(out errors))
        {
            Refused(state, errors);
            return false;
        }
        errors = new List<string>();
        PlayerLevels.Playing = null;
        state.Recording?.Note(EventName, reload ? CampaignReloadValue : CampaignValue);
        return true;
    }

    /// <summary>
    /// A player's level file from the next frame on, chosen or read again. False when nothing changes: the
    /// file's problems are in <paramref name="errors"/>, or the replay stopped.
    /// </summary>
    public static bool ToFile(string path, out List<string> errors)
    {
        var state = Current;
        if (state.Playback is { } p) return Replay(p, out errors);
        if (PlayerLevels.Open(path, out errors) is not { } level)
        {
            Refused(state, errors);
            return false;
        }
        PlayerLevels.Playing = level;
        state.Recording?.Note(EventName, FilePrefix + Digest(level.Text) + " " + level.StatsKey);
        return true;
    }

    static void Refused(State state, List<string> errors)
    {
        var text = RefusedPrefix + string.Join("\n", errors);
        state.Recording?.Note(EventName, text.Length > MaxProblemText ? text[..MaxProblemText] : text);
    }

    /// <summary>Makes the change recorded at this frame, whatever the input asked for: the recording says what was played.</summary>
    static bool Replay(Playback p, out List<string> errors)
    {
        errors = new List<string>();
        if (p.Stopped) return false;
        CheckMade(p, p.Frame, quit: true);
        if (p.Stopped) return false;
        if (p.Next >= p.Events.Count || p.Events[p.Next].Frame != p.Frame)
        {
            Stop(p, "at frame " + Num(p.Frame) + " its input asks for a level change the recorded run did not make (" + (p.Next < p.Events.Count ? "its next change is at frame " + Num(p.Events[p.Next].Frame) : "it made no more") + ")" + MayDiffer);
            return false;
        }
        var value = p.Events[p.Next++].Value;
        if (value.StartsWith(RefusedPrefix, StringComparison.Ordinal))
        {
            errors.AddRange(value[RefusedPrefix.Length..].Split('\n'));
            return false;
        }
        if (value == CampaignReloadValue && !Levels.ReloadCampaign(out var problems))
        {
            Stop(p, "at frame " + Num(p.Frame) + " the run read the campaign's files again, and they no longer load (" + string.Join("; ", problems) + ")");
            return false;
        }
        PlayerLevels.Playing = value is CampaignValue or CampaignReloadValue ? null : p.Levels.Levels[value];
        return true;
    }

    static void Stop(Playback p, string why, bool quit = true)
    {
        p.Stopped = true;
        Log.Error("Cannot play the replay: " + why);
        if (quit) Application.Quit();
    }

    static string Describe(string value) => value switch
    {
        CampaignValue => "chose the campaign",
        CampaignReloadValue => "read the campaign's files again",
        _ when value.StartsWith(RefusedPrefix, StringComparison.Ordinal) => "was shown a level file's problems",
        _ => ParseFile(value, out _, out var name) ? "went to the level file " + name : "changed level",
    };

    static bool ParseFile(string value, out string digest, out string name)
    {
        digest = name = "";
        if (!value.StartsWith(FilePrefix, StringComparison.Ordinal)) return false;
        var rest = value.AsSpan(FilePrefix.Length);
        int space = rest.IndexOf(' ');
        if (space != 64) return false;
        digest = rest[..space].ToString();
        name = rest[(space + 1)..].ToString();
        // a bare file name of the levels folder: nothing that leads out of it
        return digest.All(Uri.IsHexDigit) && name.Length > 0 && name == Path.GetFileName(name) && name is not ("." or "..")
            && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name.IndexOfAny(['/', '\\']) < 0;
    }

    /// <summary>The digest a level's text is known by in a replay: SHA-256 of its UTF-8 bytes, in lower-case hex.</summary>
    public static string Digest(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
