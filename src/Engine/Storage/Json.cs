using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Engine;

/// <summary>Malformed JSON text, or a value whose kind does not fit the field it is read into.</summary>
public sealed class JsonFormatException(string message) : Exception(message);

/// <summary>
/// JSON for plain records: the public instance fields of a class (base class fields first, then each class's
/// fields in declaration order), written compactly with no whitespace. Integers are decimal, floats
/// culture-invariant and round-trippable, enums their integer value, strings escaped; nested records,
/// lists and arrays nest. Reading into an existing record replaces only the fields whose key is present and
/// ignores keys that name no field. Main thread or any thread: the per-class field plans are cached under a lock.
/// </summary>
public static class Json
{
    static readonly Dictionary<Type, FieldInfo[]> plans = new();

    // ---- writing ----

    /// <summary>The compact JSON text of a record.</summary>
    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var sb = new StringBuilder(64);
        WriteRecord(sb, record, "");
        return sb.ToString();
    }

    static void WriteRecord(StringBuilder sb, object record, string path)
    {
        sb.Append('{');
        var fields = FieldsOf(record.GetType());
        for (int i = 0; i < fields.Length; i++)
        {
            if (i > 0) sb.Append(',');
            WriteString(sb, fields[i].Name);
            sb.Append(':');
            WriteValue(sb, fields[i].GetValue(record), fields[i].FieldType, Join(path, fields[i].Name));
        }
        sb.Append('}');
    }

    static void WriteValue(StringBuilder sb, object? value, Type type, string path)
    {
        if (value is null) { sb.Append("null"); return; }
        if (type.IsEnum) { sb.Append(System.Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)); return; }
        switch (value)
        {
            case bool b: sb.Append(b ? "true" : "false"); return;
            case string s: WriteString(sb, s); return;
            case int or long or short or sbyte or byte or ushort or uint or ulong:
                sb.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture)); return;
            case float f:
                if (!float.IsFinite(f)) throw new JsonFormatException("Field '" + path + "' holds " + f.ToString(CultureInfo.InvariantCulture) + ", which JSON cannot represent.");
                sb.Append(f.ToString("R", CultureInfo.InvariantCulture)); return;
            case double d:
                if (!double.IsFinite(d)) throw new JsonFormatException("Field '" + path + "' holds " + d.ToString(CultureInfo.InvariantCulture) + ", which JSON cannot represent.");
                sb.Append(d.ToString("R", CultureInfo.InvariantCulture)); return;
        }
        if (ElementType(type) is Type element)
        {
            sb.Append('[');
            int i = 0;
            foreach (var item in (IEnumerable)value)
            {
                if (i > 0) sb.Append(',');
                WriteValue(sb, item, element, path + "[" + i + "]");
                i++;
            }
            sb.Append(']');
            return;
        }
        if (IsRecord(type)) { WriteRecord(sb, value, path); return; }
        throw new JsonFormatException("Field '" + path + "' is of type " + type.Name + ", which plain-record JSON does not support.");
    }

    static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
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
        var root = new Parser(text).ParseDocument();
        if (root.Kind != NodeKind.Object) throw new JsonFormatException("JSON text is " + KindName(root.Kind) + ", expected an object.");
        var type = record.GetType();
        if (problems is null)
        {
            // check everything first so that a failing read changes nothing
            CheckRecord(root, type, "");
            ApplyRecord(root, record, "");
            return;
        }
        var fields = FieldsOf(type);
        for (int i = 0; i < fields.Length; i++)
        {
            var node = root.Get(fields[i].Name);
            if (node is null) continue;
            try
            {
                Check(node, fields[i].FieldType, fields[i].Name);
            }
            catch (JsonFormatException e)
            {
                problems.Add(e.Message);
                continue;
            }
            ApplyField(fields[i], node, record, fields[i].Name);
        }
    }

    static void CheckRecord(Node obj, Type type, string path)
    {
        var fields = FieldsOf(type);
        for (int i = 0; i < fields.Length; i++)
        {
            var node = obj.Get(fields[i].Name);
            if (node is not null) Check(node, fields[i].FieldType, Join(path, fields[i].Name));
        }
    }

    static void Check(Node node, Type type, string path)
    {
        if (node.Kind == NodeKind.Null)
        {
            if (type.IsValueType) throw Mismatch(path, node, Describe(type));
            return;
        }
        var underlying = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        if (IsInteger(underlying))
        {
            if (node.Kind != NodeKind.Number || !TryInteger(node.Text, underlying, out _)) throw Mismatch(path, node, Describe(type));
            return;
        }
        if (underlying == typeof(float) || underlying == typeof(double))
        {
            if (node.Kind != NodeKind.Number) throw Mismatch(path, node, Describe(type));
            // parsing overflows to infinity rather than failing, and the writer refuses infinity
            bool finite = underlying == typeof(float)
                ? float.IsFinite(float.Parse(node.Text!, NumberStyles.Float, CultureInfo.InvariantCulture))
                : double.IsFinite(double.Parse(node.Text!, NumberStyles.Float, CultureInfo.InvariantCulture));
            if (!finite) throw Mismatch(path, node, "a number within the range of " + type.Name);
            return;
        }
        if (underlying == typeof(bool))
        {
            if (node.Kind != NodeKind.Bool) throw Mismatch(path, node, "a boolean");
            return;
        }
        if (underlying == typeof(string))
        {
            if (node.Kind != NodeKind.String) throw Mismatch(path, node, "a string");
            return;
        }
        if (ElementType(type) is Type element)
        {
            if (node.Kind != NodeKind.Array) throw Mismatch(path, node, "an array");
            for (int i = 0; i < node.Items!.Count; i++) Check(node.Items[i], element, path + "[" + i + "]");
            return;
        }
        if (IsRecord(type))
        {
            if (node.Kind != NodeKind.Object) throw Mismatch(path, node, "an object");
            CheckRecord(node, type, path);
            return;
        }
        throw new JsonFormatException("Field '" + path + "' is of type " + type.Name + ", which plain-record JSON does not support.");
    }

    static void ApplyRecord(Node obj, object record, string path)
    {
        var fields = FieldsOf(record.GetType());
        for (int i = 0; i < fields.Length; i++)
        {
            var node = obj.Get(fields[i].Name);
            if (node is not null) ApplyField(fields[i], node, record, Join(path, fields[i].Name));
        }
    }

    static void ApplyField(FieldInfo field, Node node, object record, string path) =>
        field.SetValue(record, Value(node, field.FieldType, field.GetValue(record), path));

    /// <summary>The value of a checked node; a nested record is read into the one already there, if any.</summary>
    static object? Value(Node node, Type type, object? existing, string path)
    {
        if (node.Kind == NodeKind.Null) return null;
        if (type.IsEnum)
        {
            TryInteger(node.Text, Enum.GetUnderlyingType(type), out var raw);
            return Enum.ToObject(type, raw!);
        }
        if (IsInteger(type)) { TryInteger(node.Text, type, out var v); return v; }
        if (type == typeof(float)) return float.Parse(node.Text!, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (type == typeof(double)) return double.Parse(node.Text!, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (type == typeof(bool)) return node.Bool;
        if (type == typeof(string)) return node.Text;
        if (ElementType(type) is Type element)
        {
            var items = node.Items!;
            if (type.IsArray)
            {
                var array = Array.CreateInstance(element, items.Count);
                for (int i = 0; i < items.Count; i++) array.SetValue(Value(items[i], element, null, path + "[" + i + "]"), i);
                return array;
            }
            var list = (IList)Activator.CreateInstance(type)!;
            for (int i = 0; i < items.Count; i++) list.Add(Value(items[i], element, null, path + "[" + i + "]"));
            return list;
        }
        var record = existing ?? Activator.CreateInstance(type)!;
        ApplyRecord(node, record, path);
        return record;
    }

    static bool TryInteger(string? text, Type type, out object? value)
    {
        value = null;
        if (text is null) return false;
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

    static JsonFormatException Mismatch(string path, Node node, string expected)
    {
        string found = node.Kind == NodeKind.Number ? "the number " + node.Text : KindName(node.Kind);
        return new JsonFormatException("Field '" + path + "' holds " + found + ", expected " + expected + ".");
    }

    static string Describe(Type t)
    {
        if (t.IsEnum) return "an integer (" + t.Name + ")";
        if (IsInteger(t)) return "an integer (" + t.Name + ")";
        if (t == typeof(float) || t == typeof(double)) return "a number";
        return "a value of " + t.Name;
    }

    static string KindName(NodeKind k) => k switch
    {
        NodeKind.Object => "an object",
        NodeKind.Array => "an array",
        NodeKind.String => "a string",
        NodeKind.Number => "a number",
        NodeKind.Bool => "a boolean",
        _ => "null",
    };

    static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    /// <summary>Public instance fields, base class first, each class in declaration (metadata) order.</summary>
    static FieldInfo[] FieldsOf(Type type)
    {
        lock (plans)
        {
            if (plans.TryGetValue(type, out var cached)) return cached;
            var chain = new List<Type>();
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);
            var list = new List<FieldInfo>();
            for (int i = chain.Count - 1; i >= 0; i--)
            {
                var own = chain[i].GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
                Array.Sort(own, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
                list.AddRange(own);
            }
            var plan = list.ToArray();
            plans[type] = plan;
            return plan;
        }
    }

    // ---- the text parser: a small tree, so a failing read can be detected before anything is assigned ----

    enum NodeKind { Null, Bool, Number, String, Array, Object }

    sealed class Node(NodeKind kind)
    {
        public readonly NodeKind Kind = kind;
        public string? Text;
        public bool Bool;
        public List<Node>? Items;
        public List<KeyValuePair<string, Node>>? Members;

        /// <summary>The value under a key; with repeated keys the last one counts.</summary>
        public Node? Get(string key)
        {
            Node? found = null;
            for (int i = 0; i < Members!.Count; i++)
                if (string.Equals(Members[i].Key, key, StringComparison.Ordinal)) found = Members[i].Value;
            return found;
        }
    }

    sealed class Parser(string text)
    {
        const int MaxDepth = 64;
        int pos;
        int depth;

        public Node ParseDocument()
        {
            SkipWhitespace();
            var node = ParseValue();
            SkipWhitespace();
            if (pos != text.Length) throw Error("unexpected text after the value");
            return node;
        }

        Node ParseValue()
        {
            SkipWhitespace();
            if (pos >= text.Length) throw Error("unexpected end of text");
            char c = text[pos];
            switch (c)
            {
                case '{': return ParseObject();
                case '[': return ParseArray();
                case '"': return new Node(NodeKind.String) { Text = ParseString() };
                case 't': Expect("true"); return new Node(NodeKind.Bool) { Bool = true };
                case 'f': Expect("false"); return new Node(NodeKind.Bool) { Bool = false };
                case 'n': Expect("null"); return new Node(NodeKind.Null);
                default:
                    if (c == '-' || (c >= '0' && c <= '9')) return ParseNumber();
                    throw Error("unexpected character '" + c + "'");
            }
        }

        Node ParseObject()
        {
            Enter();
            pos++;
            var node = new Node(NodeKind.Object) { Members = new List<KeyValuePair<string, Node>>() };
            SkipWhitespace();
            if (Peek() == '}') { pos++; depth--; return node; }
            while (true)
            {
                SkipWhitespace();
                if (Peek() != '"') throw Error("expected a key in quotes");
                string key = ParseString();
                SkipWhitespace();
                if (Peek() != ':') throw Error("expected ':'");
                pos++;
                node.Members.Add(new KeyValuePair<string, Node>(key, ParseValue()));
                SkipWhitespace();
                char c = Peek();
                pos++;
                if (c == ',') continue;
                if (c == '}') break;
                pos--;
                throw Error("expected ',' or '}'");
            }
            depth--;
            return node;
        }

        Node ParseArray()
        {
            Enter();
            pos++;
            var node = new Node(NodeKind.Array) { Items = new List<Node>() };
            SkipWhitespace();
            if (Peek() == ']') { pos++; depth--; return node; }
            while (true)
            {
                node.Items.Add(ParseValue());
                SkipWhitespace();
                char c = Peek();
                pos++;
                if (c == ',') continue;
                if (c == ']') break;
                pos--;
                throw Error("expected ',' or ']'");
            }
            depth--;
            return node;
        }

        string ParseString()
        {
            pos++; // opening quote
            var sb = new StringBuilder();
            while (true)
            {
                if (pos >= text.Length) throw Error("unterminated string");
                char c = text[pos++];
                if (c == '"') return sb.ToString();
                if (c < ' ') throw Error("control character in a string");
                if (c != '\\') { sb.Append(c); continue; }
                if (pos >= text.Length) throw Error("unterminated string");
                char e = text[pos++];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        if (pos + 4 > text.Length || !int.TryParse(text.AsSpan(pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                            throw Error("bad \\u escape");
                        sb.Append((char)code);
                        pos += 4;
                        break;
                    default: throw Error("bad escape '\\" + e + "'");
                }
            }
        }

        Node ParseNumber()
        {
            int start = pos;
            if (Peek() == '-') pos++;
            if (!Digits()) throw Error("expected a digit");
            if (Peek() == '.') { pos++; if (!Digits()) throw Error("expected a digit after '.'"); }
            if (Peek() is 'e' or 'E')
            {
                pos++;
                if (Peek() is '+' or '-') pos++;
                if (!Digits()) throw Error("expected a digit in the exponent");
            }
            return new Node(NodeKind.Number) { Text = text[start..pos] };
        }

        bool Digits()
        {
            int start = pos;
            while (pos < text.Length && text[pos] >= '0' && text[pos] <= '9') pos++;
            return pos > start;
        }

        void Expect(string word)
        {
            if (string.CompareOrdinal(text, pos, word, 0, word.Length) != 0) throw Error("unexpected character '" + text[pos] + "'");
            pos += word.Length;
        }

        void Enter()
        {
            if (++depth > MaxDepth) throw Error("nesting deeper than " + MaxDepth);
        }

        char Peek() => pos < text.Length ? text[pos] : '\0';

        void SkipWhitespace()
        {
            while (pos < text.Length && text[pos] is ' ' or '\t' or '\n' or '\r') pos++;
        }

        JsonFormatException Error(string what) =>
            new("Malformed JSON at position " + pos.ToString(CultureInfo.InvariantCulture) + ": " + what + ".");
    }
}
