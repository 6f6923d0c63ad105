using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Core;

/// <summary>
/// The data folder, the preferences kept in it and the screen size belong to the run: two flows that run
/// at the same time (two test classes) each name a folder and a size of their own and never see the other's.
/// </summary>
public class SideBySideRunTests
{
    sealed record Seen(string DataPath, int Width, string Who, bool FileHoldsMine);

    [Fact]
    public async Task TwoFlowsAtOnce_KeepTheirOwnDataFolder_Preferences_AndScreenSize()
    {
        var root = TempFolder.NewPath("side");
        using var bothSet = new Barrier(2);
        Seen Flow(string name, int width)
        {
            Application.DataPath = Path.Combine(root, name);
            using var host = new HeadlessHost();
            Screen.SetSize(width, 100);
            Assert.True(Preferences.SetString("who", name));
            // the other flow has set its own folder, size and key by now
            Assert.True(bothSet.SignalAndWait(TimeSpan.FromSeconds(30)), "the other flow never came");
            host.Run(2);
            var file = File.ReadAllText(Preferences.FilePath);
            return new Seen(Path.GetFileName(Application.DataPath), Screen.Width, Preferences.GetString("who"), file.Contains(name, StringComparison.Ordinal));
        }
        try
        {
            Task<Seen> a, b;
            // each flow starts with no run of this test's: a flow of its own, as a test class has
            using (ExecutionContext.SuppressFlow())
            {
                a = Task.Factory.StartNew(() => Flow("a", 300), TaskCreationOptions.LongRunning);
                b = Task.Factory.StartNew(() => Flow("b", 400), TaskCreationOptions.LongRunning);
            }
            Assert.Equal(new Seen("a", 300, "a", true), await a);
            Assert.Equal(new Seen("b", 400, "b", true), await b);
        }
        finally
        {
            TempFolder.Remove(root);
        }
    }
}
