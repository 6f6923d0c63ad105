/*
 * Checks which folders ScratchOwner.RemoveStale deletes under a given root and which it leaves. A
 * fresh root is made for each test, so the returned count depends only on the one folder or link
 * placed there. The theory builds its folder from the wording of the case, writes a mark or none,
 * then compares both the count and the disk. A mark is a process id, a space and that process's
 * start time in UTC ticks; the cases vary these to make the owner look alive or gone.
 */
using System.Diagnostics;
using System.Globalization;
using TestSupport;
using TurretRoad;

namespace Game.Tests.Robustness;

/// <summary>Scratch folders a killed replay left behind: only ours, and only those whose owner is gone, are removed.</summary>
public sealed class ScratchOwnerTests : IDisposable
{
    readonly string root = TempFolder.NewPath("scratch-owner");

    public ScratchOwnerTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        TempFolder.Remove(root);
    }

    static string Scratch() => ReplayFolder.ScratchPrefix + Guid.NewGuid().ToString("N");

    static long OwnStart()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime.ToUniversalTime().Ticks;
    }

    // no process ever has the largest id
    static string DeadMark() => int.MaxValue.ToString(CultureInfo.InvariantCulture) + " " + OwnStart().ToString(CultureInfo.InvariantCulture) + "\n";

    public static TheoryData<string, bool> Folders => new()
    {
        // what stands in the temporary folder → removed
        { "a scratch folder of a process that is gone", true },
        { "a scratch folder whose process id a later process took", true },
        { "a scratch folder of this live process", false },
        { "a scratch folder without a mark", false },
        { "a scratch folder whose mark is no mark", false },
        { "a scratch folder whose mark is a folder", false },
        { "a folder named like ours but not quite, with a dead owner's mark", false },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void AStaleScratchFolder_IsRemoved_AndNothingElse(string what, bool removed)
    {
        // The near-miss name puts "keep-" and 27 hex digits after the prefix: 5 + 27 = 32
        // characters, the length of a real name's tail, so length alone cannot tell them apart.
        var folder = Path.Combine(root, what.Contains("not quite", StringComparison.Ordinal) ? ReplayFolder.ScratchPrefix + "keep-" + Guid.NewGuid().ToString("N")[..27] : Scratch());
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "preferences.json"), "{}");
        var mark = Path.Combine(folder, ScratchOwner.FileName);
        switch (what)
        {
            case "a scratch folder of this live process": ScratchOwner.Mark(folder); break;
            case "a scratch folder whose process id a later process took":
                // The id belongs to this live process but the start time is a day too early, so
                // only comparing the start times shows that the owner is gone.
                File.WriteAllText(mark, Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + " " + (OwnStart() - TimeSpan.TicksPerDay).ToString(CultureInfo.InvariantCulture) + "\n");
                break;
            case "a scratch folder without a mark": break;
            case "a scratch folder whose mark is no mark": File.WriteAllText(mark, "12 o'clock\n"); break;
            case "a scratch folder whose mark is a folder": Directory.CreateDirectory(mark); break;
            // The gone process and the near-miss name both land here with the same dead mark, so
            // only the folder name decides between removed and kept.
            default: File.WriteAllText(mark, DeadMark()); break;
        }

        Assert.Equal(removed ? 1 : 0, ScratchOwner.RemoveStale(root, ReplayFolder.ScratchPrefix));
        Assert.Equal(!removed, Directory.Exists(folder));
    }

    [FactNeeding(Need.Unix)]
    public void ALinkNamedLikeAScratchFolder_IsLeft_WithWhatItLeadsTo()
    {
        var target = Path.Combine(root, "elsewhere");
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, ScratchOwner.FileName), DeadMark());
        var link = Path.Combine(root, Scratch());
        // The link's name fits and the mark behind it is a dead owner's, so only noticing that it
        // is a link keeps it.
        Directory.CreateSymbolicLink(link, target);

        Assert.Equal(0, ScratchOwner.RemoveStale(root, ReplayFolder.ScratchPrefix));
        Assert.True(Directory.Exists(link));
        Assert.True(File.Exists(Path.Combine(target, ScratchOwner.FileName)));
    }
}
