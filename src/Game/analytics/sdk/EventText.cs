using System.Text.Json;

namespace TurretRoad.Analytics;

/// <summary>
/// The pieces of a progression line, made without the formatting and escaping set-up the first event of a run
/// would otherwise pay in its frame (the level's first frame): the text is the same as the serializer's and the
/// invariant culture's.
/// </summary>
internal static class EventText
{
    /// <summary>
    /// The text as a JSON string with the serializer's default escaping. A level number (ASCII letters, digits
    /// and '-', which that escaping leaves as they are) is quoted as it is; anything else goes through the
    /// serializer.
    /// </summary>
    public static string Quoted(string text)
    {
        foreach (char c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-')) return JsonSerializer.Serialize(text, EventJson.Default.String);
        return "\"" + text + "\"";
    }

    /// <summary>The instant as "yyyy-MM-dd'T'HH:mm:ss.fff'Z'" in the invariant culture, e.g. "2027-01-04T05:10:00.139Z".</summary>
    public static string Stamp(DateTime utc)
    {
        Span<char> s = stackalloc char[24];
        Digits(s[..4], utc.Year);
        s[4] = '-';
        Digits(s.Slice(5, 2), utc.Month);
        s[7] = '-';
        Digits(s.Slice(8, 2), utc.Day);
        s[10] = 'T';
        Digits(s.Slice(11, 2), utc.Hour);
        s[13] = ':';
        Digits(s.Slice(14, 2), utc.Minute);
        s[16] = ':';
        Digits(s.Slice(17, 2), utc.Second);
        s[19] = '.';
        Digits(s.Slice(20, 3), utc.Millisecond);
        s[23] = 'Z';
        return new string(s);
    }

    // the value's last digits, zero-padded to the span's width
    static void Digits(Span<char> into, int value)
    {
        for (int i = into.Length - 1; i >= 0; i--, value /= 10) into[i] = (char)('0' + value % 10);
    }
}
