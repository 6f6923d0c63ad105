/*
 * Checks the order in which the analytics address is chosen: command line, environment variable,
 * default, with blank text counting as absent and a missing final slash added. The variable
 * belongs to the whole process, so each case puts back the value it found.
 */
using TurretRoad.Analytics;

namespace Game.Tests.Analytics;

[Collection(ProcessWide.Name)]
public sealed class AnalyticsContentTests
{
    [Theory]
    [InlineData("http://host:1/api/", "http://env:2/", "http://host:1/api/")]
    [InlineData("http://host:1", null, "http://host:1/")]
    [InlineData(null, "http://env:2", "http://env:2/")]
    [InlineData("  ", "", AnalyticsContent.DefaultUrl)]
    [InlineData(null, null, AnalyticsContent.DefaultUrl)]
    public void Url_ComesFromTheCommandLine_ThenTheEnvironment_ThenTheDefault(string? commandLine, string? environment, string expected)
    {
        var saved = Environment.GetEnvironmentVariable(AnalyticsContent.UrlVariable);
        try
        {
            Environment.SetEnvironmentVariable(AnalyticsContent.UrlVariable, environment);
            Assert.Equal(expected, AnalyticsContent.ResolveUrl(commandLine));
        }
        finally
        {
            // Runs even when the assertion throws; a saved null removes the variable again.
            Environment.SetEnvironmentVariable(AnalyticsContent.UrlVariable, saved);
        }
    }
}
