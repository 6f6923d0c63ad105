using Engine.Tests.Core;

namespace Engine.Tests.Net;

[Collection(ProcessWide.Name)]
public sealed class DeviceAndClockTests : IDisposable
{
    readonly string folder = TempFolder.NewPath("engine-tests");

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    [Fact]
    public void DeviceIdentifier_IsMadeOnce_KeptInTheDataFolder_AndFreshForAnotherFolderOrAnEmptyFile()
    {
        Application.DataPath = Path.Combine(folder, "a");
        var id = Device.UniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(Path.Combine(folder, "a", Device.IdentifierFileName)));

        Application.DataPath = Path.Combine(folder, "b");
        var other = Device.UniqueIdentifier;
        Assert.NotEqual(id, other);

        Application.DataPath = Path.Combine(folder, "a");
        Assert.Equal(id, Device.UniqueIdentifier);

        File.WriteAllText(Path.Combine(folder, "b", Device.IdentifierFileName), "  ");
        Application.DataPath = Path.Combine(folder, "b");
        Assert.Matches("^[0-9a-f]{32}$", Device.UniqueIdentifier);
    }

    [Fact]
    public void Clock_FollowsEngineRealTime_WhenAsked_AndTheSystemClockInANewRun()
    {
        var start = new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc).AddTicks(1234567);
        using (var s = new TestScene(() => { }))
        {
            Clock.FollowEngineTime(start);
            Assert.Equal(start, Clock.UtcNow);
            s.Host.Run(37);
            Assert.Equal(TimeSpan.FromMilliseconds(617), Clock.UtcNow - start); // 37/60 s, to the millisecond
            s.Host.RunSeconds(75);
            Assert.Equal(TimeSpan.FromMilliseconds(75617), Clock.UtcNow - start);
            Assert.Equal(DateTimeKind.Utc, Clock.UtcNow.Kind);
            Time.TimeScale = 0f;
            s.Host.RunSeconds(1);
            Assert.Equal(TimeSpan.FromMilliseconds(76617), Clock.UtcNow - start);
        }
        // a start at the last moment time holds (a system clock set to the year 9999) gives stamps, never an error
        using (var s = new TestScene(() => { }))
        {
            Clock.FollowEngineTime(DateTime.MaxValue.AddSeconds(-1));
            s.Host.RunSeconds(5);
            Assert.Equal(DateTime.MaxValue, Clock.UtcNow);
        }
        using (new TestScene(() => { }))
        {
            var before = DateTime.UtcNow;
            var now = Clock.UtcNow;
            Assert.InRange(now, before, DateTime.UtcNow);
        }
    }
}
