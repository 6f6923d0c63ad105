/*
 * Pins down how Json turns objects into text and back, using small nested classes whose fields
 * cover the supported kinds of value. Writing is compared with an exact string; reading is checked
 * both for the values it sets and for those it must leave alone. Without a problem list a read is
 * all or nothing: it throws JsonFormatException and the target keeps its values. With a list, bad
 * fields are reported there and the others are still read.
 */
using Engine;

namespace Engine.Tests.Storage;

public class JsonTests
{
    public enum Kind { Zero, One, Two }

    public class Inner
    {
        public int x = 1;
        public string name = "in";
    }

    /// <summary>
    /// Its field comes out before those of the derived class, which the exact string in the writing
    /// test depends on.
    /// </summary>
    public class Base
    {
        public int baseField = 7;
    }

    /// <summary>
    /// The order and defaults of these fields are spelled out in the expected text of the writing
    /// test, so adding, moving or changing one means changing that string too.
    /// </summary>
    public sealed class Sample : Base
    {
        public int Level;
        public float speed = 1.5f;
        public bool on = true;
        public string text = "a\"b\\c\n";
        public Kind kind = Kind.Two;
        /// <summary>
        /// 1099511627776, far outside the range of int, so a reader or writer that went through int
        /// would lose it.
        /// </summary>
        public long big = 1L << 40;
        public double ratio = 0.1;
        public Inner inner = new();
        public List<int> numbers = new() { 3, 1, 2 };
        public Inner[] pair = { new() { x = 5 } };
        public string? missing;
        /// <summary>
        /// A private field and two properties that must not appear in the text, as only public
        /// fields are written.
        /// </summary>
        int hidden = 9;
        public int Property { get; set; } = 4;

        public int Hidden => hidden;
    }

    [Fact]
    public void Writes_PublicFields_InDeclarationOrder_Compactly()
    {
        // Enums appear as their number (Two as 2), a null string as null, and the quote, backslash
        // and newline as escapes.
        Assert.Equal(
            "{\"baseField\":7,\"Level\":0,\"speed\":1.5,\"on\":true,\"text\":\"a\\\"b\\\\c\\n\",\"kind\":2,\"big\":1099511627776," +
            "\"ratio\":0.1,\"inner\":{\"x\":1,\"name\":\"in\"},\"numbers\":[3,1,2],\"pair\":[{\"x\":5,\"name\":\"in\"}],\"missing\":null}",
            Json.ToJson(new Sample()));
    }

    [Fact]
    public void RoundTrip_RestoresEveryField()
    {
        // Values that are easy to damage: a negative number, a fraction with no exact binary form,
        // a control character that has to be escaped, and an enum that differs from its default.
        var s = new Sample { Level = -3, speed = 0.1f, on = false, text = "\u0001tab\t", kind = Kind.One, inner = new Inner { x = 42, name = "n" } };
        s.numbers.Add(9);
        var back = Json.FromJson<Sample>(Json.ToJson(s));
        // Sample defines no equality of its own, so the two objects are compared through their
        // text.
        Assert.Equal(Json.ToJson(s), Json.ToJson(back));
        Assert.Equal(0.1f, back.speed);
        Assert.Equal(Kind.One, back.kind);
    }

    [Fact]
    public void ReadingIntoARecord_KeepsAbsentFields_AndIgnoresUnknownKeys()
    {
        var s = new Sample { Level = 5, speed = 2f };
        // The nested object follows the same rule as the outer one: x is given and becomes 8, name
        // is absent and stays "in".
        Json.ReadInto("{ \"speed\" : 3.25, \"unknown\": {\"deep\": [1, {}]}, \"inner\": {\"x\": 8} }", s);
        Assert.Equal(5, s.Level);
        Assert.Equal(3.25f, s.speed);
        Assert.Equal(8, s.inner.x);
        Assert.Equal("in", s.inner.name);
    }

    /// <summary>
    /// Numbers are not converted to fit: 1.5 is not cut to 1, and 99999999999 is beyond int's
    /// 2147483647. The message gives the whole path, with a dot for nested fields and a zero-based
    /// index for list items.
    /// </summary>
    [Theory]
    [InlineData("{\"Level\":\"3\"}", "'Level'")]
    [InlineData("{\"Level\":1.5}", "'Level'")]
    [InlineData("{\"Level\":99999999999}", "'Level'")]
    [InlineData("{\"Level\":null}", "'Level'")]
    [InlineData("{\"on\":1}", "'on'")]
    [InlineData("{\"inner\":{\"x\":true}}", "'inner.x'")]
    [InlineData("{\"numbers\":[1,\"2\"]}", "'numbers[1]'")]
    public void AValueOfTheWrongKind_NamesTheField_AndChangesNothing(string text, string field)
    {
        var s = new Sample { speed = 2f };
        // Dropping the opening brace puts a good field before the bad one, as in
        // {"speed":9,"Level":"3"}. Speed staying at 2 then shows that values read before the error
        // are not applied either.
        var e = Assert.Throws<JsonFormatException>(() => Json.ReadInto("{\"speed\":9," + text[1..], s));
        Assert.Contains(field, e.Message);
        Assert.Equal(2f, s.speed);
    }

    /// <summary>
    /// The last two cases are valid JSON but not objects. In the second case Level has a complete
    /// value and only the closing brace is absent, yet the 4 has to stay.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"Level\":1")]
    [InlineData("{\"Level\" 1}")]
    [InlineData("{\"Level\":1,}")]
    [InlineData("{\"Level\":01x}")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("3")]
    public void MalformedText_OrNotAnObject_Throws(string text)
    {
        var s = new Sample { Level = 4 };
        Assert.Throws<JsonFormatException>(() => Json.ReadInto(text, s));
        Assert.Equal(4, s.Level);
    }

    [Fact]
    public void WithAProblemList_BadFieldsAreSkipped_AndTheRestIsRead()
    {
        // a value the failed read would not leave: it writes 0 when it writes anything
        var s = new Sample { Level = 5 };
        var problems = new List<string>();
        // The bad field comes first, so the later two being set proves that reading goes on after
        // a problem.
        Json.ReadInto("{\"Level\":\"x\",\"speed\":4,\"on\":false}", s, problems);
        Assert.Equal(5, s.Level);
        Assert.Equal(4f, s.speed);
        Assert.False(s.on);
        Assert.Single(problems);
        Assert.Contains("'Level'", problems[0]);
    }
}
