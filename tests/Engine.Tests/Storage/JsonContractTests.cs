/*
 * Pins down what Json writes and what it accepts, using small record classes and literal JSON.
 * FromJson builds a new record, ReadInto fills an existing one, and ToJson gives the text that is
 * compared character by character. The accepting tests cover escapes, numbers, nesting, repeated
 * keys and merging; the rejecting ones demand JsonFormatException and, where they look at the
 * record afterwards, unchanged fields. The defaults of the record classes matter, because they
 * show whether a field was touched.
 */
using System.Text;
using Engine;

namespace Engine.Tests.Storage;

/// <summary>
/// The record JSON contract that stored records depend on, written against literal text so that a new reader
/// or writer behind the same two calls has to produce and accept exactly this.
/// </summary>
public class JsonContractTests
{
    public sealed class Flags
    {
        public bool flag;
        public string text = "";
    }

    public sealed class Cell
    {
        public int x;
        public string name = "cell";
    }

    /// <summary>
    /// The defaults 3, 1 and 1 differ from the zero values of their types, so a field that was
    /// reset can be told from one that was left alone.
    /// </summary>
    public sealed class Holder
    {
        public int count = 3;
        public Cell cell = new();
        public List<Cell> cells = new();
        public float speed = 1f;
        public double ratio = 1;
    }

    [Fact]
    public void ReadingTrue_IntoAFieldWhoseDefaultIsFalse_SetsIt()
    {
        var r = Json.FromJson<Flags>("{\"flag\":true}");
        Assert.True(r.flag, "true must be read as true, not left at the default false");
        // Reads into the same object, whose flag is now true, so false has to be assigned and not
        // merely match a default.
        Json.ReadInto("{\"flag\":false}", r);
        Assert.False(r.flag, "false must be read back over a true");
    }

    // text as stored (inside the quotes) -> the string it stands for
    [Theory]
    [InlineData("two words", "two words")]
    [InlineData("tab\\there", "tab\there")]
    [InlineData("say \\\"hi\\\"", "say \"hi\"")]
    [InlineData("back\\\\slash", "back\\slash")]
    [InlineData("\\u0041\\u00e9\\u4E2D", "A\u00e9\u4e2d")]
    [InlineData("\\ud83d\\ude00", "\U0001F600")]
    [InlineData("\\/\\b\\f\\n\\r", "/\b\f\n\r")]
    [InlineData("  lead and trail  ", "  lead and trail  ")]
    public void Strings_AreReadWithEveryEscape(string stored, string expected)
    {
        // The stored text goes between the quotes unchanged. The C# literal "tab\\there" therefore
        // reaches the reader as a backslash and a t, which it must turn into one tab character.
        var r = Json.FromJson<Flags>("{\"text\":\"" + stored + "\"}");
        Assert.Equal(expected, r.text);
    }

    [Fact]
    public void Writing_GivesLiteralText_AndThatTextReadsBack()
    {
        var r = new Flags { flag = true, text = "a b\t\"q\"\\\u0001\u00e9\n" };
        const string expected = "{\"flag\":true,\"text\":\"a b\\t\\\"q\\\"\\\\\\u0001\u00e9\\n\"}";
        Assert.Equal(expected, Json.ToJson(r));

        var back = Json.FromJson<Flags>(expected);
        Assert.True(back.flag);
        Assert.Equal(r.text, back.text);
    }

    [Fact]
    public void Numbers_AreWrittenInvariant_AndReadBackExactly()
    {
        var h = new Holder { count = -12, speed = 0.1f, ratio = 0.25, cell = new Cell { x = 2, name = "a" } };
        // Fields come in declaration order without spaces, and an empty list is written as []. The
        // float 0.1f must appear as 0.1, not with the extra digits it shows when widened to
        // double.
        const string expected = "{\"count\":-12,\"cell\":{\"x\":2,\"name\":\"a\"},\"cells\":[],\"speed\":0.1,\"ratio\":0.25}";
        Assert.Equal(expected, Json.ToJson(h));
        // The keys stand in another order than the fields, and 2.5e-1 must give the same 0.25, so
        // reading depends neither on order nor on one way of writing numbers.
        var back = Json.FromJson<Holder>("{\"count\":-12,\"speed\":0.1,\"ratio\":2.5e-1,\"cell\":{\"x\":2}}");
        Assert.Equal((-12, 0.1f, 0.25, 2), (back.count, back.speed, back.ratio, back.cell.x));
    }

    [Fact]
    public void AnArrayOfManyRecords_IsRead_AndNestingDepthUnwindsAfterEach()
    {
        var sb = new StringBuilder("{\"cells\":[");
        // Builds 200 sibling objects. Real depth stays small, so a reader that counts levels but
        // forgets to count down after a record would wrongly reject this text.
        for (int i = 0; i < 200; i++) sb.Append(i > 0 ? "," : "").Append("{\"x\":").Append(i).Append(",\"name\":\"c\"}");
        sb.Append("],\"count\":9}");
        var h = Json.FromJson<Holder>(sb.ToString());
        Assert.Equal(200, h.cells.Count);
        Assert.Equal(199, h.cells[199].x);
        Assert.Equal(9, h.count);

        // the same for arrays inside arrays, under a key the record ignores
        var lists = "{\"other\":[" + string.Join(",", Enumerable.Repeat("[[1],[2]]", 100)) + "],\"count\":4}";
        // Each of the 100 items opens and closes three arrays, 300 in all, yet they are never more
        // than a few levels deep. Skipped values must unwind the depth too.
        Assert.Equal(4, Json.FromJson<Holder>(lists).count);
    }

    [Fact]
    public void ModeratelyDeepNesting_IsRead()
    {
        // Thirty levels must pass and the 100,000 of VeryDeepNesting_IsAFormatError_NotACrash must
        // not. The tests leave open where between them the limit lies.
        string deep = new string('[', 30) + new string(']', 30);
        Assert.Equal(5, Json.FromJson<Holder>("{\"skip\":" + deep + ",\"count\":5}").count);
    }

    [Fact]
    public void ARepeatedKey_TheLastOneCounts()
    {
        // The second cell gives only a name. The test does not check what becomes of the x that
        // the first one set.
        var h = Json.FromJson<Holder>("{\"count\":1,\"cell\":{\"x\":1},\"count\":2,\"cell\":{\"name\":\"b\"}}");
        Assert.Equal(2, h.count);
        Assert.Equal("b", h.cell.name);
    }

    [Fact]
    public void ANestedRecord_IsMergedIntoTheExistingOne_NotReplaced()
    {
        var h = new Holder();
        // Keeps the reference from before the read, so that Assert.Same can tell filling the
        // object from replacing it with an equal one.
        var cell = h.cell;
        cell.name = "kept";
        cell.x = 1;
        Json.ReadInto("{\"cell\":{\"x\":8}}", h);
        Assert.Same(cell, h.cell);
        Assert.Equal(8, h.cell.x);
        Assert.Equal("kept", h.cell.name);
    }

    // each is malformed text; the reader must throw the format error (no other exception) and change nothing
    [Theory]
    [InlineData("{\"count\"=1}")]
    [InlineData("{\"count\":1 \"speed\":2}")]
    [InlineData("{\"count\":1,\"cell\":{\"x\":1 \"name\":\"a\"}}")]
    [InlineData("[1 2]")]
    [InlineData("{\"count\":1,\"cell\":{\"name\":\"trunc")]
    [InlineData("{\"count\":1,\"cell\":{\"name\":\"trunc\\")]
    [InlineData("{\"count\":1,\"cell\":{\"name\":\"\\u12")]
    [InlineData("{\"count\":1,\"cell\":{\"name\":\"\\uZZZZ\"}}")]
    [InlineData("{\"count\":1,\"cell\":{\"name\":\"bad \\q escape\"}}")]
    [InlineData("{\"count\":1,\"cell\":{\"name\":\"raw\ncontrol\"}}")]
    [InlineData("{\"count\":1,\"flag\":tru}")]
    [InlineData("{\"count\":1,\"flag\":t")]
    [InlineData("{\"count\":1,\"flag\":nul")]
    [InlineData("{\"count\":-}")]
    [InlineData("{\"count\":1.}")]
    [InlineData("{\"count\":1e}")]
    [InlineData("{\"count\":+1}")]
    [InlineData("{\"count\":1}}")]
    [InlineData("{\"count\":[1,2}")]
    [InlineData("{count:1}")]
    [InlineData("{\"count\":1,}")]
    [InlineData("{")]
    [InlineData("}")]
    [InlineData("   ")]
    [InlineData("\"just a string\"")]
    [InlineData("{\"count\":1 /* a comment */}")]
    [InlineData("// a comment\n{\"count\":1}")]
    [InlineData("{'count':1}")]
    public void MalformedText_ThrowsTheFormatErrorOnly_AndChangesNothing(string text)
    {
        // Many of the texts hold a valid "count":1 ahead of the error. A reader that assigns
        // values as it goes would leave 1 behind instead of the default 3.
        var h = new Holder();
        var e = Record.Exception(() => Json.ReadInto(text, h));
        Assert.True(e is JsonFormatException, "expected the format error for " + text + ", got " + (e?.GetType().Name ?? "no exception"));
        Assert.Equal(3, h.count);
        // A problem list makes the reader lenient about values of the wrong kind, not about broken
        // syntax, so the same exception is expected with one.
        var withList = Record.Exception(() => Json.ReadInto(text, new Holder(), new List<string>()));
        Assert.True(withList is JsonFormatException, "expected the format error with a problem list for " + text + ", got " + (withList?.GetType().Name ?? "no exception"));
    }

    [Theory]
    [InlineData('[', ']')]
    [InlineData('{', '}')]
    public void VeryDeepNesting_IsAFormatError_NotACrash(char open, char close)
    {
        // Unbounded recursion at this depth would overflow the stack, which .NET cannot catch and
        // which ends the whole test process. The reader has to stop by itself before that.
        const int levels = 100_000;
        // An object needs a key before its nested value, an array does not; without the key the
        // text would fail for its syntax and not for its depth.
        string inner = open == '{' ? "\"k\":" : "";
        var sb = new StringBuilder("{\"skip\":");
        for (int i = 0; i < levels; i++) sb.Append(open).Append(inner);
        sb.Append('1');
        for (int i = 0; i < levels; i++) sb.Append(close);
        sb.Append('}');
        Assert.Throws<JsonFormatException>(() => Json.ReadInto(sb.ToString(), new Holder()));
    }

    // a number the field cannot hold is a value of the wrong kind, not a silent infinity or wrap-around
    [Theory]
    [InlineData("{\"speed\":1e999}")]
    [InlineData("{\"speed\":-1e39}")]
    [InlineData("{\"ratio\":1e400}")]
    [InlineData("{\"count\":2147483648}")]
    public void ANumberOutOfTheFieldsRange_IsRejected(string text)
    {
        // 1e39 exceeds the float limit of about 3.4e38, 1e400 that of double at about 1.8e308, and
        // 2147483648 is int.MaxValue + 1. The defaults must survive each attempt.
        var h = new Holder();
        Assert.Throws<JsonFormatException>(() => Json.ReadInto(text, h));
        Assert.Equal((1f, 1.0, 3), (h.speed, h.ratio, h.count));
    }
}
