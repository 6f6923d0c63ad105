/*
 * Turns the bytes of one JSON level file into a LevelFile, or into a list of messages saying why
 * it can't be used. Read bounds the size, parses, and hands the root to Level, which passes each
 * section to its own method; these open their object with Object and take the fields through small
 * typed readers such as Number, Choice and Triple. A null from a reader means "refused" or
 * "optional and absent"; a refusal also leaves a message in the shared problems list. Checking
 * therefore carries on after a bad value, to gather as many messages as it can in one run. Read
 * hands out the level when that list is still empty at the end.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;
using R = TurretRoad.Content.LevelSchema.Range;

namespace TurretRoad.Content;

/// <summary>
/// Reads one level file and checks every field against <see cref="LevelSchema"/>. A file is untrusted input:
/// it is read as data only (nothing in it names another file or runs), its size and nesting are bounded,
/// and every problem is reported, one message each, naming the file and the line and column (a syntax
/// error) or the field's path ("road.features[1].at"), and what is allowed there.
/// </summary>
internal sealed class LevelReader
{
    /// <summary>
    /// A label put in front of the messages; it is never opened as a path here.
    /// </summary>
    readonly string file;
    /// <summary>
    /// The one record of failure for the whole read: a reader that refuses a value must add to it,
    /// because a null by itself can also mean an optional field was left out.
    /// </summary>
    readonly List<string> problems = new();

    LevelReader(string file) => this.file = file;

    /// <summary>The level, or null with at least one message in <paramref name="errors"/>. <paramref name="file"/> names it in the messages.</summary>
    public static LevelFile? Read(string file, ReadOnlySpan<byte> bytes, out List<string> errors)
    {
        var reader = new LevelReader(file);
        // The caller gets this same list, not a copy, and gets it before the first check, so the
        // early returns below need do no more than add their message to it.
        errors = reader.problems;
        // an editor's byte-order mark is no part of the level
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        // Measured after the byte-order mark is gone, so a marked file may be three bytes longer
        // on disk. The check stands before the copy and the parse, so an oversized file costs
        // neither.
        if (bytes.Length > LevelSchema.MaxFileBytes)
        {
            reader.problems.Add(file + ": the file holds " + bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes; a level file may hold at most "
                + LevelSchema.MaxFileBytes.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        JsonDocument doc;
        try
        {
            // The parser needs memory it can hold on to for the document's lifetime, which a span
            // cannot give, hence the copy.
            doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions
            {
                // a file a person writes by hand may carry notes and a comma after the last item
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                MaxDepth = LevelSchema.MaxDepth,
            });
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1, column = (e.BytePositionInLine ?? 0) + 1;
            reader.problems.Add(string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}: {3}", file, line, column, Plain(e.Message)));
            return null;
        }
        // The elements read below belong to the document and can't be used once it is disposed, so
        // the plans must hold plain strings and numbers taken out of it, not elements.
        using (doc)
        {
            LevelFile? level;
            try
            {
                // A text that can't be decoded throws from wherever the walk has got to, which
                // ends the checking there: messages gathered before it stay in the list, and
                // fields after it are not looked at.
                level = reader.Level(doc.RootElement);
            }
            catch (InvalidOperationException)
            {
                // the parser takes a lone surrogate escape ("\ud800") in a key or a text, but no string can be made of it
                reader.problems.Add(file + ": holds a text that is not valid text (an escape such as \\ud800 without its pair); a level file is UTF-8 text");
                return null;
            }
            // The count decides, not the null: a level can be complete and still wrong. A bad
            // "theme.sky", for instance, leaves Sky null as if it were absent, and just the
            // message tells the two apart.
            return reader.problems.Count == 0 ? level : null;
        }
    }

    /// <summary>The parser's message without its own position suffix, which the message's prefix already gives.</summary>
    static string Plain(string message)
    {
        // Cuts a message such as "... LineNumber: 0 | BytePositionInLine: 4." before the position;
        // without that marker the whole message is kept. The closing full stop goes too, because
        // the sentence continues after it.
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        var text = (at >= 0 ? message[..at] : message).Trim();
        return "not valid JSON: " + text.TrimEnd('.') + "; a level file is one JSON object (see docs/levels.md)";
    }

    LevelFile? Level(JsonElement root)
    {
        if (!Object(root, "", "the level", out var o, "version", "name", "length", "theme", "road", "scenery", "wave", "boss")) return null;
        // Catches a whole number other than the current version. A missing version, a text or a
        // fraction falls through to the Int call below, which words those problems itself.
        if (o.TryGetValue("version", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var other) && other != LevelSchema.Version)
        {
            // a file of another version is read by its own rules: none of this one's checks apply to it
            Problem("version", other.ToString(CultureInfo.InvariantCulture) + " is not a version this game reads; it reads version " + LevelSchema.Version.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        // Lowest and highest are both the current version, so a non-null result can be nothing
        // else. Without a usable version the sections below are not checked.
        int? version = Int(o, "", "version", LevelSchema.Version, LevelSchema.Version, required: true);
        if (version is null) return null;
        var name = Text(o, "", "name", LevelSchema.MaxNameLength, required: true);
        // Must be read before the road and the wave, which compare their positions with it. If it
        // is refused they get null, skip that comparison and still check their other fields.
        var length = Number(o, "", "length", LevelSchema.Length, required: true);
        var theme = o.TryGetValue("theme", out var t) ? Theme(t) : Missing<ThemeChoice>("theme", "an object with the look");
        var road = o.TryGetValue("road", out var r) ? Road(r, length) : Missing<RoadPlan>("road", "an object with width, surface, markings and features");
        // Scenery may be left out; the plan given instead matches what Scenery returns for an
        // empty object, seed 1 included, so the two defaults must change together.
        var scenery = o.TryGetValue("scenery", out var s) ? Scenery(s) : new SceneryPlan(null, null, 1u, null);
        var wave = o.TryGetValue("wave", out var w) ? Wave(w, length) : Missing<WavePlan>("wave", "an object with pattern and gap");
        // An absent boss and an explicit null both mean no boss. A refused boss is null as well,
        // so it is missing from the test below, and its message is what makes Read reject the
        // level.
        BossPlan? boss = o.TryGetValue("boss", out var b) && b.ValueKind != JsonValueKind.Null ? Boss(b) : null;
        if (name is null || length is null || theme is null || road is null || scenery is null || wave is null) return null;
        return new LevelFile(version.Value, name, length.Value, theme, road, scenery, wave, boss);
    }

    ThemeChoice? Theme(JsonElement e)
    {
        if (!Object(e, "theme", "the theme", out var o, "look", "sky", "ground", "shoulder", "light", "ambient", "horizon", "sun", "fogStart", "fogDensity", "gap")) return null;
        var look = Choice(o, "theme", "look", LevelSchema.Looks, "look", required: true);
        // Built even when the look was refused, so that the remaining fields are read and their
        // problems reported in the same run; the last line then drops it.
        var theme = new ThemeChoice(look ?? "")
        {
            Sky = Colour(o, "theme", "sky"),
            Ground = Colour(o, "theme", "ground"),
            Shoulder = Colour(o, "theme", "shoulder"),
            Light = Light(o, "theme", "light"),
            Ambient = Number(o, "theme", "ambient", LevelSchema.Ambient, required: false),
            Horizon = Colour(o, "theme", "horizon"),
            Sun = Colour(o, "theme", "sun"),
            FogStart = Number(o, "theme", "fogStart", LevelSchema.FogStart, required: false),
            FogDensity = Number(o, "theme", "fogDensity", LevelSchema.FogDensity, required: false),
            Gap = Choice(o, "theme", "gap", LevelSchema.Gaps, "gap", required: false),
        };
        return look is null ? null : theme;
    }

    RoadPlan? Road(JsonElement e, float? length)
    {
        if (!Object(e, "road", "the road", out var o, "width", "surface", "markings", "features")) return null;
        var width = Number(o, "road", "width", LevelSchema.RoadWidth, required: true);
        var surface = Choice(o, "road", "surface", LevelSchema.Surfaces, "surface", required: true);
        var markings = Choice(o, "road", "markings", LevelSchema.Markings, "marking", required: true);
        var features = new List<FeaturePlan>();
        if (o.TryGetValue("features", out var list) && List(list, "road.features", "features", LevelSchema.MaxFeatures))
        {
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                var path = "road.features[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                // Counted before the first continue, so a skipped feature still takes up its index
                // and later messages point at the right entry in the file.
                i++;
                if (!Object(item, path, "a feature", out var f, "kind", "at", "length")) continue;
                var kind = Choice(f, path, "kind", LevelSchema.FeatureKinds, "feature", required: true);
                // Tested against the longest road any level may have, since this level's own
                // length may be unknown; the real ends are checked below.
                var at = Number(f, path, "at", new R(0f, LevelSchema.Length.Max), required: true);
                var len = Number(f, path, "length", LevelSchema.FeatureLength, required: true);
                if (kind is null || at is null || len is null) continue;
                // A feature is centred on "at" and must lie wholly on the road; touching an end is
                // allowed. On a road of 500, at 10 with length 30 spans -5 to 25 and is refused,
                // with 15 to 485 given as allowed. The shortest road (200) is far longer than the
                // longest feature (40), so that span is never empty. The feature is still added
                // afterwards, but the message rejects the level.
                if (length is { } l && (at.Value - len.Value * 0.5f < 0f || at.Value + len.Value * 0.5f > l))
                    Problem(path + ".at", Show(at.Value) + " puts the " + kind + " (length " + Show(len.Value) + ") at " + Show(at.Value - len.Value * 0.5f) + " to "
                        + Show(at.Value + len.Value * 0.5f) + ", past the road's ends at 0 and " + Show(l) + "; allowed " + Show(len.Value * 0.5f) + " to " + Show(l - len.Value * 0.5f));
                features.Add(new FeaturePlan(kind, at.Value, len.Value));
            }
        }
        if (width is null || surface is null || markings is null) return null;
        return new RoadPlan(width.Value, surface, markings, features.ToArray());
    }

    SceneryPlan? Scenery(JsonElement e)
    {
        if (!Object(e, "scenery", "the scenery", out var o, "sets", "density", "seed", "hills")) return null;
        // Stays null when the field is absent, which is different from an empty list: that one is
        // reported as a problem.
        string[]? sets = null;
        if (o.TryGetValue("sets", out var list) && List(list, "scenery.sets", "sets", LevelSchema.MaxScenerySets))
        {
            if (list.GetArrayLength() == 0) Problem("scenery.sets", "an empty list; name one to " + LevelSchema.MaxScenerySets + " of: " + string.Join(", ", LevelSchema.Looks));
            sets = Names(list, "scenery.sets", LevelSchema.Looks, "scenery set");
        }
        var density = Number(o, "scenery", "density", LevelSchema.Density, required: false);
        // Read as a long because the top of the range, 4294967295, does not fit an int. The range
        // also keeps the cast to uint below exact; an absent seed becomes 1.
        var seed = Whole(o, "scenery", "seed", 0, uint.MaxValue, required: false);
        var hills = Bool(o, "scenery", "hills");
        return new SceneryPlan(sets, density, (uint)(seed ?? 1), hills);
    }

    WavePlan? Wave(JsonElement e, float? length)
    {
        if (!Object(e, "wave", "the wave", out var o, "pattern", "gap", "start", "phase", "tail", "mix", "unlocked")) return null;
        var pattern = Text(o, "wave", "pattern", LevelSchema.MaxPatternLength, required: true);
        if (pattern is not null)
        {
            // "1 2 c" splits into three groups of one character, each found in PatternGroups. "12"
            // is refused as a group of two characters, while extra spaces between groups do no
            // harm.
            var groups = pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (groups.Length == 0 || groups.Any(g => g.Length != 1 || !LevelSchema.PatternGroups.Contains(g[0], StringComparison.Ordinal)))
            {
                Problem("wave.pattern", "\"" + Printable(pattern) + "\" is not a pattern; allowed: groups of 1, 2 or 3 cars side by side or c (a column of two), separated by spaces, e.g. \"1 2 c\"");
                pattern = null;
            }
        }
        var gap = Number(o, "wave", "gap", LevelSchema.WaveGap, required: true);
        var start = Number(o, "wave", "start", LevelSchema.WaveStart, required: false);
        var phase = Number(o, "wave", "phase", LevelSchema.WavePhase, required: false);
        var tail = Number(o, "wave", "tail", LevelSchema.WaveTail, required: false);
        string[]? mix = null;
        if (o.TryGetValue("mix", out var list) && List(list, "wave.mix", "mix", LevelSchema.MaxMix)) mix = Names(list, "wave.mix", LevelSchema.Cars, "car");
        var unlocked = Int(o, "wave", "unlocked", 1, LevelSchema.MaxUnlocked, required: false);
        // The first group must not wait beyond the wave's end, which is length plus tail; equal is
        // allowed. With length 200, tail -100 and no start, the end is 100 and the default start
        // of 150 is refused. The message then names "wave", as there is no "start" field to point
        // at. An absent or refused start or tail counts as its default.
        if (length is { } l)
        {
            float first = start ?? LevelSchema.DefaultWaveStart, end = l + (tail ?? LevelSchema.DefaultWaveTail);
            if (first > end)
                Problem(o.ContainsKey("start") ? "wave.start" : "wave", "the road is shorter than its wave: the first group waits at " + Show(first)
                    + ", past the wave's end at " + Show(end) + " (length " + Show(l) + " plus tail " + Show(tail ?? LevelSchema.DefaultWaveTail)
                    + "); make the road longer, or start the wave at " + Show(end) + " or before");
        }
        if (pattern is null || gap is null) return null;
        return new WavePlan(pattern, gap.Value, start, phase, tail, mix, unlocked);
    }

    BossPlan? Boss(JsonElement e)
    {
        if (!Object(e, "boss", "the boss (or null for none)", out var o, "look", "armour", "health", "interval", "escort")) return null;
        var look = Choice(o, "boss", "look", LevelSchema.BossLooks, "boss look", required: true);
        var armour = Number(o, "boss", "armour", LevelSchema.BossArmour, required: true);
        var health = Number(o, "boss", "health", LevelSchema.BossHealth, required: true);
        var interval = Number(o, "boss", "interval", LevelSchema.EscortInterval, required: true);
        var escort = new List<EscortPlan>();
        // Running total over the groups, needed because the limit on one group does not bound the
        // sum: groups of 6 and 3 each pass, yet make 9 where 8 are allowed.
        int cars = 0;
        // The limit on cars also serves as the limit on groups, since a group needs at least one
        // car.
        if (o.TryGetValue("escort", out var list) && List(list, "boss.escort", "escort groups", LevelSchema.MaxEscortCars))
        {
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                var path = "boss.escort[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                i++;
                if (!Object(item, path, "an escort group", out var g, "formation", "cars", "back")) continue;
                var formation = Choice(g, path, "formation", LevelSchema.Formations, "formation", required: true);
                string[]? names = null;
                if (!g.TryGetValue("cars", out var carList)) Problem(path + ".cars", "missing; a list of 1 to " + LevelSchema.MaxFormationCars + " of: " + string.Join(", ", LevelSchema.Cars));
                else if (List(carList, path + ".cars", "cars", LevelSchema.MaxFormationCars))
                {
                    names = Names(carList, path + ".cars", LevelSchema.Cars, "car");
                    if (names.Length == 0) Problem(path + ".cars", "an empty list; name 1 to " + LevelSchema.MaxFormationCars + " cars");
                    if (formation == "flank" && names.Length != 2) Problem(path + ".cars", "a flank is two cars, one each side; got " + names.Length);
                    cars += names.Length;
                }
                var back = Number(g, path, "back", LevelSchema.EscortBack, required: false);
                // A refused "back" doesn't drop the group; its null looks like an absent one, and
                // its message rejects the level.
                if (formation is not null && names is not null) escort.Add(new EscortPlan(formation, names, back));
            }
        }
        if (cars > LevelSchema.MaxEscortCars) Problem("boss.escort", cars + " cars in all; a boss's escort may have at most " + LevelSchema.MaxEscortCars);
        if (look is null || armour is null || health is null || interval is null) return null;
        return new BossPlan(look, armour.Value, health.Value, interval.Value, escort.ToArray());
    }

    // ---- the pieces every field is read with ----

    /// <summary>Messages given for one file: past these, one line says more were found, so a file of garbage cannot flood the console.</summary>
    const int MaxProblems = 40;

    void Problem(string path, string what)
    {
        // The first 40 messages are stored and the 41st is replaced by the closing line. That
        // brings the count to 41, where neither branch matches, so later ones are dropped.
        if (problems.Count < MaxProblems) problems.Add(file + ": " + (path.Length == 0 ? "" : path + ": ") + what);
        else if (problems.Count == MaxProblems) problems.Add(file + ": more problems than these " + MaxProblems + "; fix these first");
    }

    /// <summary>
    /// Reports and yields a typed null in one expression, so a missing section fits in the same
    /// conditional as a present one.
    /// </summary>
    T? Missing<T>(string path, string what) where T : class
    {
        Problem(path, "missing; " + what);
        return null;
    }

    /// <summary>
    /// The root's path is empty, so its field is plain "name", while "road" and "width" give
    /// "road.width".
    /// </summary>
    static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    /// <summary>An object's fields by name; an unknown or repeated field is a problem each.</summary>
    bool Object(JsonElement e, string path, string what, out Dictionary<string, JsonElement> fields, params string[] allowed)
    {
        // Filled in before the kind is checked, so the caller gets an empty dictionary along with
        // false.
        fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (e.ValueKind != JsonValueKind.Object)
        {
            Problem(path, "expected " + what + " as an object { … }, got " + Kind(e));
            return false;
        }
        foreach (var p in e.EnumerateObject())
        {
            // Names are compared exactly, so "Width" is unknown where "width" is allowed. Of a
            // repeated field the first value is kept. Neither case returns false, so the caller
            // goes on to check the known fields.
            if (Array.IndexOf(allowed, p.Name) < 0) Problem(Join(path, Printable(p.Name)), "unknown field; allowed here: " + string.Join(", ", allowed));
            else if (!fields.TryAdd(p.Name, p.Value)) Problem(Join(path, p.Name), "given twice; give each field once");
        }
        return true;
    }

    bool List(JsonElement e, string path, string what, int max)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            Problem(path, "expected a list [ … ] of " + what + ", got " + Kind(e));
            return false;
        }
        // Tested before the entries are visited, so an overlong list gives one message instead of
        // one per entry. An empty list passes; callers that need an entry check for that
        // themselves.
        if (e.GetArrayLength() > max)
        {
            Problem(path, e.GetArrayLength() + " " + what + "; at most " + max + " are allowed");
            return false;
        }
        return true;
    }

    float? Number(Dictionary<string, JsonElement> o, string path, string name, R range, bool required)
    {
        var at = Join(path, name);
        var allowed = "a number from " + Show(range.Min) + " to " + Show(range.Max);
        if (!o.TryGetValue(name, out var e))
        {
            if (required) Problem(at, "missing; " + allowed);
            return null;
        }
        // A number too large for a float, such as 1e99, can come back as infinity instead of
        // failing, hence the finite test. Both bounds checked below are inclusive.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var v) || !float.IsFinite(v))
        {
            Problem(at, "expected " + allowed + ", got " + Kind(e));
            return null;
        }
        if (v < range.Min || v > range.Max)
        {
            Problem(at, Show(v) + " is out of range; allowed " + Show(range.Min) + " to " + Show(range.Max));
            return null;
        }
        return v;
    }

    long? Whole(Dictionary<string, JsonElement> o, string path, string name, long min, long max, bool required)
    {
        var at = Join(path, name);
        var allowed = "a whole number from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture);
        if (!o.TryGetValue(name, out var e))
        {
            if (required) Problem(at, "missing; " + allowed);
            return null;
        }
        // Fails for a fraction such as 1.5 and for a number beyond a long; both are reported as
        // not being a whole number in the range.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out var v))
        {
            Problem(at, "expected " + allowed + ", got " + Kind(e));
            return null;
        }
        if (v < min || v > max)
        {
            Problem(at, v.ToString(CultureInfo.InvariantCulture) + " is out of range; allowed " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        return v;
    }

    /// <summary>
    /// A value that comes back lies between two ints, so the narrowing cast can't overflow, and
    /// null passes through as null.
    /// </summary>
    int? Int(Dictionary<string, JsonElement> o, string path, string name, int min, int max, bool required) =>
        (int?)Whole(o, path, name, min, max, required);

    bool? Bool(Dictionary<string, JsonElement> o, string path, string name)
    {
        if (!o.TryGetValue(name, out var e)) return null;
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
        Problem(Join(path, name), "expected true or false, got " + Kind(e));
        return null;
    }

    string? Text(Dictionary<string, JsonElement> o, string path, string name, int maxLength, bool required)
    {
        var at = Join(path, name);
        if (!o.TryGetValue(name, out var e))
        {
            if (required) Problem(at, "missing; a text of 1 to " + maxLength + " characters");
            return null;
        }
        if (e.ValueKind != JsonValueKind.String)
        {
            Problem(at, "expected a text in quotes, got " + Kind(e));
            return null;
        }
        var s = e.GetString()!;
        // Trimming serves the blank test alone: the text is returned with its outer spaces, and
        // they count towards the length.
        if (s.Trim().Length == 0 || s.Length > maxLength || s.Any(char.IsControl))
        {
            Problem(at, "\"" + Printable(s) + "\" is not allowed; a text of 1 to " + maxLength + " characters without control characters");
            return null;
        }
        return s;
    }

    string? Choice(Dictionary<string, JsonElement> o, string path, string name, string[] allowed, string what, bool required)
    {
        var at = Join(path, name);
        if (!o.TryGetValue(name, out var e))
        {
            if (required) Problem(at, "missing; one of: " + string.Join(", ", allowed));
            return null;
        }
        return OneOf(e, at, allowed, what);
    }

    /// <summary>
    /// Takes the complete path, so Choice can pass a field and Names a list entry. The match is
    /// exact: "Desert" is refused where "desert" is allowed.
    /// </summary>
    string? OneOf(JsonElement e, string at, string[] allowed, string what)
    {
        if (e.ValueKind == JsonValueKind.String && Array.IndexOf(allowed, e.GetString()) >= 0) return e.GetString();
        Problem(at, (e.ValueKind == JsonValueKind.String ? "\"" + Printable(e.GetString()!) + "\" is not a " + what : "expected a " + what + " in quotes, got " + Kind(e))
            + "; allowed: " + string.Join(", ", allowed));
        return null;
    }

    string[] Names(JsonElement list, string path, string[] allowed, string what)
    {
        var names = new List<string>();
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            // A refused entry is reported and left out, so the result can be shorter than the
            // list; the index still counts it, to keep the path true to the file.
            if (OneOf(item, path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", allowed, what) is { } n) names.Add(n);
            i++;
        }
        return names.ToArray();
    }

    Color? Colour(Dictionary<string, JsonElement> o, string path, string name)
    {
        var v = Triple(o, path, name, "a colour [red, green, blue], each from 0 to 1", LevelSchema.Colour, LevelSchema.Colour);
        return v is { } c ? new Color(c.X, c.Y, c.Z) : null;
    }

    /// <summary>
    /// The limits in this wording are typed by hand, so it must change along with LightAxis and
    /// LightDown. As y can't rise above -0.1, a direction of all zeros is refused; the vector is
    /// returned as written, not scaled to length 1.
    /// </summary>
    Vector3? Light(Dictionary<string, JsonElement> o, string path, string name) =>
        Triple(o, path, name, "a direction [x, y, z], x and z from -1 to 1, y (down) from -1 to -0.1", LevelSchema.LightAxis, LevelSchema.LightDown);

    Vector3? Triple(Dictionary<string, JsonElement> o, string path, string name, string allowed, R outer, R middle)
    {
        if (!o.TryGetValue(name, out var e)) return null;
        var at = Join(path, name);
        // The order matters: asking for the length of something that isn't a list throws, so the
        // kind is tested first.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3 || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
        {
            Problem(at, "expected " + allowed + ", got " + Kind(e));
            return null;
        }
        var v = new float[3];
        bool ok = true;
        // Goes on after a bad part so each gets its own message: the colour [2, 0.5, 3] is
        // reported at [0] and at [2]. The second part has its own range, which the light's
        // downward axis relies on.
        for (int i = 0; i < 3; i++)
        {
            var range = i == 1 ? middle : outer;
            if (!e[i].TryGetSingle(out v[i]) || !float.IsFinite(v[i]) || v[i] < range.Min || v[i] > range.Max)
            {
                Problem(at + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", Printable(e[i].GetRawText()) + " is out of range; allowed " + Show(range.Min) + " to " + Show(range.Max));
                ok = false;
            }
        }
        return ok ? new Vector3(v[0], v[1], v[2]) : null;
    }

    static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "the text \"" + Printable(e.GetString()!) + "\"",
        JsonValueKind.Number => "the number " + Printable(e.GetRawText()),
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        _ => "null",
    };

    /// <summary>
    /// At most three decimals, with a point whatever the machine's language: 200 shows as "200" and
    /// -0.1 as "-0.1". The checks compare the full value, not this rounded one.
    /// </summary>
    internal static string Show(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Text from a file as a message may quote it: control characters as '?', cut to 40 characters.</summary>
    static string Printable(string s) => GameOptions.Printable(s.Length > 40 ? s[..40] + "…" : s);
}
