/*
 * Turns a LevelFile into indented JSON text in two passes. Write sends the fields through a
 * Utf8JsonWriter into memory, with Colour, Numbers and Names adding the array-valued ones, then
 * runs the finished text through the ShortList pattern to pull lists of plain values onto one
 * line. The helpers write a property name along with its array, so they must be called while an
 * object is open. Nothing is kept between calls.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;

namespace TurretRoad.Content;

/// <summary>
/// Writes a level as a file <see cref="LevelReader"/> reads back to the same level: the fields in the
/// documented order, optional ones only when the level sets them, short lists on one line.
/// </summary>
internal static partial class LevelWriter
{
    /// <summary>
    /// Start and end calls must pair up, since the writer checks nesting and throws on a misplaced
    /// one. A float that is NaN or infinite throws as well, because JSON has no number for it.
    /// </summary>
    public static string Write(LevelFile f)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so this block has to close, which flushes it, before the
        // stream is read; reading sooner would lose the end of the text.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", f.Version);
            w.WriteString("name", f.Name);
            w.WriteNumber("length", f.Length);

            w.WriteStartObject("theme");
            w.WriteString("look", f.Theme.Look);
            Colour(w, "sky", f.Theme.Sky);
            Colour(w, "ground", f.Theme.Ground);
            Colour(w, "shoulder", f.Theme.Shoulder);
            // The pattern tests for null and unwraps in one go: an unset light leaves no property,
            // while a light set to zeros is still written.
            if (f.Theme.Light is { } light) Numbers(w, "light", light.X, light.Y, light.Z);
            if (f.Theme.Ambient is { } ambient) w.WriteNumber("ambient", ambient);
            Colour(w, "horizon", f.Theme.Horizon);
            Colour(w, "sun", f.Theme.Sun);
            if (f.Theme.FogStart is { } fogStart) w.WriteNumber("fogStart", fogStart);
            if (f.Theme.FogDensity is { } fogDensity) w.WriteNumber("fogDensity", fogDensity);
            if (f.Theme.Gap is { } gap) w.WriteString("gap", gap);
            w.WriteEndObject();

            w.WriteStartObject("road");
            w.WriteNumber("width", f.Road.Width);
            w.WriteString("surface", f.Road.Surface);
            w.WriteString("markings", f.Road.Markings);
            w.WriteStartArray("features");
            foreach (var x in f.Road.Features)
            {
                w.WriteStartObject();
                w.WriteString("kind", x.Kind);
                w.WriteNumber("at", x.At);
                w.WriteNumber("length", x.Length);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();

            w.WriteStartObject("scenery");
            // A null array is left out but an empty one is written as [], so the two stay distinct
            // in the file.
            if (f.Scenery.Sets is { } sets) Names(w, "sets", sets);
            if (f.Scenery.Density is { } density) w.WriteNumber("density", density);
            w.WriteNumber("seed", f.Scenery.Seed);
            if (f.Scenery.Hills is { } hills) w.WriteBoolean("hills", hills);
            w.WriteEndObject();

            w.WriteStartObject("wave");
            w.WriteString("pattern", f.Wave.Pattern);
            w.WriteNumber("gap", f.Wave.Gap);
            if (f.Wave.Start is { } start) w.WriteNumber("start", start);
            if (f.Wave.Phase is { } phase) w.WriteNumber("phase", phase);
            if (f.Wave.Tail is { } tail) w.WriteNumber("tail", tail);
            if (f.Wave.Mix is { } mix) Names(w, "mix", mix);
            if (f.Wave.Unlocked is { } unlocked) w.WriteNumber("unlocked", unlocked);
            w.WriteEndObject();

            // Unlike the optional fields above, a missing boss is spelled out as null.
            if (f.Boss is not { } boss) w.WriteNull("boss");
            else
            {
                w.WriteStartObject("boss");
                w.WriteString("look", boss.Look);
                w.WriteNumber("armour", boss.Armour);
                w.WriteNumber("health", boss.Health);
                w.WriteNumber("interval", boss.Interval);
                w.WriteStartArray("escort");
                foreach (var group in boss.Escort)
                {
                    w.WriteStartObject();
                    w.WriteString("formation", group.Formation);
                    Names(w, "cars", group.Cars);
                    if (group.Back is { } back) w.WriteNumber("back", back);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        var text = Encoding.UTF8.GetString(stream.ToArray());
        // a list of plain values reads best on one line: [0.2, 0.4, 0.6], ["jeep", "buggy"]
        return ShortList().Replace(text, m => "[" + string.Join(", ", m.Groups[1].Value.Split(',').Select(v => v.Trim())) + "]") + "\n";
    }

    /// <summary>
    /// Writes red, green and blue but no alpha; for null not even the name is written.
    /// </summary>
    static void Colour(Utf8JsonWriter w, string name, Color? c)
    {
        if (c is { } v) Numbers(w, name, v.R, v.G, v.B);
    }

    static void Numbers(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    static void Names(Utf8JsonWriter w, string name, string[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteStringValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// Matches a bracket pair with no bracket or brace nested in it, whose strings hold a to z and
    /// hyphens alone. A features list with entries therefore keeps its lines, while a cars list
    /// inside escort is joined. Such strings cannot contain a comma, which is what lets Write split
    /// a match on commas. A string with a capital, digit or space leaves its list on several lines,
    /// still valid JSON.
    /// </summary>
    [GeneratedRegex(@"\[\s*((?:[^\[\]{}""]|""[a-z-]*"")*?)\s*\]")]
    private static partial Regex ShortList();
}
