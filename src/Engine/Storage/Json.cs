using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>Malformed JSON text, or a value whose kind does not fit the field it is read into.</summary>
public sealed class JsonFormatException(string message) : Exception(message);

/// <summary>
/// JSON for plain records: the public instance fields of a class (base class fields first, then each class's
/// fields in declaration order), written compactly with no whitespace. Integers are decimal, floats
/// culture-invariant and round-trippable, enums their integer value, strings escaped; nested records,
/// lists and arrays nest. Reading into an existing record replaces only the fields whose key is present and
/// ignores keys that name no field. Main thread or any thread: the per-class field plans are cached under a lock.
/// <para>
/// The text itself is System.Text.Json's: <see cref="Utf8JsonWriter"/> writes it and <see cref="JsonDocument"/>
/// parses it (nesting deeper than <see cref="MaxDepth"/> is malformed). What this class adds is the record
/// mapping: the field order, reading into an existing record, and checking every value against its field
/// before anything is assigned, so a failing read changes nothing.
/// </para>
/// </summary>
public static class Json
{
    /// <summary>Objects and arrays nested deeper than this are malformed text.</summary>
    public const int MaxDepth = 64;

    static readonly Dictionary<Type, FieldPlan[]> plans = new();

    static readonly JsonWriterOptions writerOptions = new()
    {
        Encoder = RecordEscaping.Instance,
        Indented = false,
        SkipValidation = true,
    };

    static readonly JsonDocumentOptions readerOptions = new()
    {
        MaxDepth = MaxDepth,
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>One public field of a record class, with its key encoded once.</summary>
    sealed class FieldPlan(FieldInfo field)
    {
        public readonly FieldInfo Field = field;
        public readonly string Name = field.Name;
        public readonly JsonEncodedText Key = JsonEncodedText.Encode(field.Name, RecordEscaping.Instance);
    }

    /// <summary>
    /// The record format's escaping: a quote, a backslash and the control characters, nothing else, so the
    /// text keeps every other character as it is (accents, symbols, characters beyond the basic plane).
    /// The five control characters with a short form get it; the others are \u00xx in lower-case hex.
    /// </summary>
    internal sealed unsafe class RecordEscaping : JavaScriptEncoder
    {
        public static readonly RecordEscaping Instance = new();

        public override int MaxOutputCharactersPerInputCharacter => 6;

        public override bool WillEncode(int unicodeScalar) => unicodeScalar < 0x20 || unicodeScalar is '"' or '\\';

        public override int FindFirstCharacterToEncode(char* text, int textLength)
        {
            for (int i = 0; i < textLength; i++)
                if (WillEncode(text[i])) return i;
            return -1;
        }

        public override bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
        {
            var into = new Span<char>(buffer, bufferLength);
            string? escape = unicodeScalar switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\b' => "\\b",
                '\f' => "\\f",
                _ => null,
            };
            if (escape is null && WillEncode(unicodeScalar))
                escape = "\\u" + unicodeScalar.ToString("x4", CultureInfo.InvariantCulture);
            // not escaped: the scalar as it is, one char or a surrogate pair
            if (escape is null) return new Rune(unicodeScalar).TryEncodeToUtf16(into, out numberOfCharactersWritten);
            numberOfCharactersWritten = 0;
            if (!escape.AsSpan().TryCopyTo(into)) return false;
            numberOfCharactersWritten = escape.Length;
            return true;
        }
    }

    // ---- writing ----

    /// <summary>The compact JSON text of a record.</summary>
    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer, writerOptions)) WriteRecord(writer, record, "");
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static void WriteRecord(Utf8JsonWriter w, object record, string path)
    {
        w.WriteStartObject();
        var fields = PlanOf(record.GetType());
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            w.WritePropertyName(f.Key);
            WriteValue(w, f.Field.GetValue(record), f.Field.FieldType, Join(path, f.Name));
        }
        w.WriteEndObject();
    }

    static void WriteValue(Utf8JsonWriter w, object? value, Type type, string path)
    {
        if (value is null) { w.WriteNullValue(); return; }
        if (type.IsEnum)
        {
            if (Enum.GetUnderlyingType(type) == typeof(ulong)) w.WriteNumberValue(System.Convert.ToUInt64(value, CultureInfo.InvariantCulture));
            else w.WriteNumberValue(System.Convert.ToInt64(value, CultureInfo.InvariantCulture));
            return;
        }
        switch (value)
        {
            case bool b: w.WriteBooleanValue(b); return;
            case string s: w.WriteStringValue(s); return;
            case int n: w.WriteNumberValue(n); return;
            case long n: w.WriteNumberValue(n); return;
            case short n: w.WriteNumberValue(n); return;
            case sbyte n: w.WriteNumberValue(n); return;
            case byte n: w.WriteNumberValue(n); return;
            case ushort n: w.WriteNumberValue(n); return;
            case uint n: w.WriteNumberValue(n); return;
            case ulong n: w.WriteNumberValue(n); return;
            case float f:
                if (!float.IsFinite(f)) throw new JsonFormatException("Field '" + path + "' holds " + f.ToString(CultureInfo.InvariantCulture) + ", which JSON cannot represent.");
                w.WriteNumberValue(f);
                return;
            case double d:
                if (!double.IsFinite(d)) throw new JsonFormatException("Field '" + path + "' holds " + d.ToString(CultureInfo.InvariantCulture) + ", which JSON cannot represent.");
                w.WriteNumberValue(d);
                return;
        }
        if (ElementType(type) is Type element)
        {
            w.WriteStartArray();
            int i = 0;
            foreach (var item in (IEnumerable)value)
            {
                WriteValue(w, item, element, path + "[" + i + "]");
                i++;
            }
            w.WriteEndArray();
            return;
        }
        if (IsRecord(type)) { WriteRecord(w, value, path); return; }
        throw new JsonFormatException("Field '" + path + "' is of type " + type.Name + ", which plain-record JSON does not support.");
    }

    // ---- reading ----

    /// <summary>A new record of class T read from the text; fields whose key is absent keep their constructed values.</summary>
    public static T FromJson<T>(string text) where T : class, new()
    {
        var record = new T();
        ReadInto(text, record);
        return record;
    }

    /// <summary>
    /// Reads the text into an existing record. Malformed text or a value of the wrong kind throws
    /// <see cref="JsonFormatException"/> naming the field, and then the record is left unchanged.
    /// </summary>
    public static void ReadInto(string text, object record) => ReadInto(text, record, null);

    /// <summary>
    /// Reads the text into an existing record. With a problem list, a field whose value has the wrong kind is
    /// skipped (it keeps its value) and described in the list, and the other fields are still read; malformed
    /// text or text that is not an object still throws, leaving the record unchanged.
    /// </summary>
    public static void ReadInto(string text, object record, ICollection<string>? problems)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(record);
        using var document = Parse(text);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonFormatException("JSON text is " + KindName(root.ValueKind) + ", expected an object.");
        var type = record.GetType();
        if (problems is null)
        {
            // check everything first so that a failing read changes nothing
            CheckRecord(root, type, "");
            ApplyRecord(root, record, "");
            return;
        }
        var fields = PlanOf(type);
        var members = Members(root);
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            if (!members.TryGetValue(f.Name, out var node)) continue;
            try
            {
                Check(node, f.Field.FieldType, f.Name);
            }
            catch (JsonFormatException e)
            {
                problems.Add(e.Message);
                continue;
            }
            ApplyField(f.Field, node, record, f.Name);
        }
    }

    static JsonDocument Parse(string text)
    {
        try
        {
            return JsonDocument.Parse(text, readerOptions);
        }
        catch (JsonException e)
        {
            var at = e.BytePositionInLine is long column && e.LineNumber is long line
                ? " at line " + (line + 1).ToString(CultureInfo.InvariantCulture) + ", byte " + (column + 1).ToString(CultureInfo.InvariantCulture)
                : "";
            throw new JsonFormatException("Malformed JSON" + at + ": " + e.Message);
        }
    }

    /// <summary>An object's members by key; with repeated keys the last one counts.</summary>
    static Dictionary<string, JsonElement> Members(JsonElement obj)
    {
        var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            // a key with a lone surrogate escape ("\ud800") parses but is no text
            string name;
            try { name = p.Name; }
            catch (InvalidOperationException) { throw new JsonFormatException("The text holds a key that is not valid text."); }
            members[name] = p.Value;
        }
        return members;
    }

    static void CheckRecord(JsonElement obj, Type type, string path)
    {
        var fields = PlanOf(type);
        var members = Members(obj);
        for (int i = 0; i < fields.Length; i++)
            if (members.TryGetValue(fields[i].Name, out var node)) Check(node, fields[i].Field.FieldType, Join(path, fields[i].Name));
    }

    static void Check(JsonElement node, Type type, string path)
    {
        var kind = node.ValueKind;
        if (kind == JsonValueKind.Null)
        {
            if (type.IsValueType) throw Mismatch(path, node, Describe(type));
            return;
        }
        var underlying = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        if (IsInteger(underlying))
        {
            if (kind != JsonValueKind.Number || !TryInteger(node.GetRawText(), underlying, out _)) throw Mismatch(path, node, Describe(type));
            return;
        }
        if (underlying == typeof(float) || underlying == typeof(double))
        {
            if (kind != JsonValueKind.Number) throw Mismatch(path, node, Describe(type));
            // parsing overflows to infinity rather than failing, and the writer refuses infinity
            var raw = node.GetRawText();
            bool finite = underlying == typeof(float)
                ? float.IsFinite(float.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture))
                : double.IsFinite(double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture));
            if (!finite) throw Mismatch(path, node, "a number within the range of " + type.Name);
            return;
        }
        if (underlying == typeof(bool))
        {
            if (kind is not (JsonValueKind.True or JsonValueKind.False)) throw Mismatch(path, node, "a boolean");
            return;
        }
        if (underlying == typeof(string))
        {
            if (kind != JsonValueKind.String) throw Mismatch(path, node, "a string");
            // a lone surrogate escape ("\ud800") parses but is no text
            try { node.GetString(); }
            catch (InvalidOperationException) { throw new JsonFormatException("Field '" + path + "' holds a string that is not valid text."); }
            return;
        }
        if (ElementType(type) is Type element)
        {
            if (kind != JsonValueKind.Array) throw Mismatch(path, node, "an array");
            int i = 0;
            foreach (var item in node.EnumerateArray()) Check(item, element, path + "[" + i++ + "]");
            return;
        }
        if (IsRecord(type))
        {
            if (kind != JsonValueKind.Object) throw Mismatch(path, node, "an object");
            CheckRecord(node, type, path);
            return;
        }
        throw new JsonFormatException("Field '" + path + "' is of type " + type.Name + ", which plain-record JSON does not support.");
    }

    static void ApplyRecord(JsonElement obj, object record, string path)
    {
        var fields = PlanOf(record.GetType());
        var members = Members(obj);
        for (int i = 0; i < fields.Length; i++)
            if (members.TryGetValue(fields[i].Name, out var node)) ApplyField(fields[i].Field, node, record, Join(path, fields[i].Name));
    }

    static void ApplyField(FieldInfo field, JsonElement node, object record, string path) =>
        field.SetValue(record, Value(node, field.FieldType, field.GetValue(record), path));

    /// <summary>The value of a checked node; a nested record is read into the one already there, if any.</summary>
    static object? Value(JsonElement node, Type type, object? existing, string path)
    {
        if (node.ValueKind == JsonValueKind.Null) return null;
        if (type.IsEnum)
        {
            TryInteger(node.GetRawText(), Enum.GetUnderlyingType(type), out var raw);
            return Enum.ToObject(type, raw!);
        }
        if (IsInteger(type)) { TryInteger(node.GetRawText(), type, out var v); return v; }
        if (type == typeof(float)) return float.Parse(node.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture);
        if (type == typeof(double)) return double.Parse(node.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture);
        if (type == typeof(bool)) return node.GetBoolean();
        if (type == typeof(string)) return node.GetString();
        if (ElementType(type) is Type element)
        {
            int count = node.GetArrayLength();
            if (type.IsArray)
            {
                var array = Array.CreateInstance(element, count);
                int i = 0;
                foreach (var item in node.EnumerateArray())
                {
                    array.SetValue(Value(item, element, null, path + "[" + i + "]"), i);
                    i++;
                }
                return array;
            }
            var list = (IList)Activator.CreateInstance(type)!;
            int j = 0;
            foreach (var item in node.EnumerateArray()) list.Add(Value(item, element, null, path + "[" + j++ + "]"));
            return list;
        }
        var record = existing ?? Activator.CreateInstance(type)!;
        ApplyRecord(node, record, path);
        return record;
    }

    // integers are parsed from the raw text as the record format always had them: an optional sign and digits
    static bool TryInteger(string text, Type type, out object? value)
    {
        value = null;
        const NumberStyles style = NumberStyles.AllowLeadingSign;
        var c = CultureInfo.InvariantCulture;
        bool ok;
        if (type == typeof(int)) { ok = int.TryParse(text, style, c, out var v); value = v; }
        else if (type == typeof(long)) { ok = long.TryParse(text, style, c, out var v); value = v; }
        else if (type == typeof(short)) { ok = short.TryParse(text, style, c, out var v); value = v; }
        else if (type == typeof(sbyte)) { ok = sbyte.TryParse(text, style, c, out var v); value = v; }
        else if (type == typeof(byte)) { ok = byte.TryParse(text, style, c, out var v); value = v; }
        else if (type == typeof(ushort)) { ok = ushort.TryParse(text, style, c, out var v); value = v; }
        else if (type == typeof(uint)) { ok = uint.TryParse(text, style, c, out var v); value = v; }
        else if (type == typeof(ulong)) { ok = ulong.TryParse(text, style, c, out var v); value = v; }
        else ok = false;
        return ok;
    }

    static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(sbyte)
        || t == typeof(byte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong);

    static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    static bool IsRecord(Type t) => t.IsClass && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null;

    static JsonFormatException Mismatch(string path, JsonElement node, string expected)
    {
        string found = node.ValueKind == JsonValueKind.Number ? "the number " + node.GetRawText() : KindName(node.ValueKind);
        return new JsonFormatException("Field '" + path + "' holds " + found + ", expected " + expected + ".");
    }

    static string Describe(Type t)
    {
        if (t.IsEnum) return "an integer (" + t.Name + ")";
        if (IsInteger(t)) return "an integer (" + t.Name + ")";
        if (t == typeof(float) || t == typeof(double)) return "a number";
        return "a value of " + t.Name;
    }

    static string KindName(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };

    static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    /// <summary>Public instance fields, base class first, each class in declaration (metadata) order.</summary>
    static FieldPlan[] PlanOf(Type type)
    {
        lock (plans)
        {
            if (plans.TryGetValue(type, out var cached)) return cached;
            var chain = new List<Type>();
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);
            var list = new List<FieldPlan>();
            for (int i = chain.Count - 1; i >= 0; i--)
            {
                var own = chain[i].GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
                Array.Sort(own, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
                foreach (var f in own) list.Add(new FieldPlan(f));
            }
            var plan = list.ToArray();
            plans[type] = plan;
            return plan;
        }
    }
}
