/*
 * Plays levels headless and reads the captions that the captions system is showing, along with the
 * text objects that draw them. Box results are triggered by hand through a signal, while the boss,
 * rage, line and low health captions come from letting the game play on. Captions expire, so the
 * longer tests gather them frame by frame in a set. A layout counter shows that the lines are
 * rebuilt only on a change.
 */
using Engine;
using Game.Tests.Content;
using Quelmo;
using TurretRoad.Content;
using TurretRoad.Gameplay;
using TurretRoad.Presentation;

namespace Game.Tests.Presentation;

/// <summary>The sounds that tell the player something have captions, shown without a sound device unless turned off.</summary>
public sealed class CaptionTests
{
    static CaptionsSystem Captions => Bootstrap.GetSystem<CaptionsSystem>();

    /// <summary>
    /// Replaces the list of possible surprises with one entry, so whatever the system picks from it
    /// is known in advance.
    /// </summary>
    static void Box(BoxSurprizeBulletScriptable surprise)
    {
        Bootstrap.GetSystem<BoxSurprizeSystem>().boxes = new List<BoxSurprizeBehaviour> { surprise };
        Signals.Get<BoxSurprizeSignal>().Dispatch(new System.Numerics.Vector3(0f, 500f, 60f)); // what a shot box's contact sends
    }

    [Fact]
    public void BoxesTheRageAndTheBoss_AreCaptioned()
    {
        using var run = new GameRun(bot: true, stored: Levels.RecordBefore(3));
        run.Host.Run(2);
        Box(new BoxSurprizeBulletScriptable { eGun = EGun.MachineGun, speedShoot = 0.05f });
        run.Host.Step();
        Box(new BoxSurprizeBulletScriptable { eGun = EGun.Bazooka, speedShoot = 0.05f });
        run.Host.Step();
        // The same 0.05 shooting speed brings the machine gun nothing but makes the bazooka
        // faster, so both captions appear, in the order the boxes were hit.
        Assert.Equal(new[] { CaptionsSystem.BoxNothing, CaptionsSystem.BoxFaster }, Captions.Showing);

        var seen = new HashSet<string>();
        string[] wanted = { CaptionsSystem.BossArrives, CaptionsSystem.RageOn, CaptionsSystem.RageOff };
        // The result of the wait is not used: on a timeout the subset check below fails and shows
        // which captions were seen.
        run.Host.RunUntil(() =>
        {
            foreach (var c in Captions.Showing) seen.Add(c);
            return wanted.All(seen.Contains);
        }, 8000);
        Assert.Subset(seen, wanted.ToHashSet());
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Lines_AreLaidOutWhenTheyChange_NotEveryFrame()
    {
        using var run = new GameRun(bot: false, stored: new PlayerData { Level = 1, currentLevel = 1, isTutor = 1 });
        run.Host.Run(2);
        int before = Captions.Layouts;
        run.Host.Run(30);
        Assert.Equal(before, Captions.Layouts);

        Box(new BoxSurprizeBulletScriptable { eGun = EGun.MachineGun, speedShoot = 0.05f });
        run.Host.Run(30);
        // One caption across 30 frames may cost just one layout.
        Assert.Equal(before + 1, Captions.Layouts);
        AccessSettings.TextScale = 1.5f;
        run.Host.Run(2);
        // A new text scale counts as a change too, even though the caption itself is the same.
        Assert.Equal(before + 2, Captions.Layouts);
        var line = SceneManager.FindObjectsOfType<Engine.UI.Text>().First(t => t.SceneObject.Name == "Caption" && t.Enabled);
        Assert.Equal(32f * 1.5f, line.FontSize, 1);

        // the caption runs out: laid out once more, with no line left
        run.Host.Run((int)(CaptionsSystem.ShowSeconds / Engine.Hosting.HeadlessHost.DefaultFrameTime) + 5);
        // The frames run above are the display time divided by the frame time, plus five spare, so
        // the caption has certainly expired.
        Assert.Equal(before + 3, Captions.Layouts);
        Assert.Empty(Captions.Showing);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void EnemiesThroughTheLine_AreCaptionedWithTheirSide_ThenLowHealth_AndOffMeansOff()
    {
        using var run = new GameRun(bot: false, stored: Levels.RecordBefore(2));
        run.Host.Run(2);
        Assert.True(AccessSettings.CaptionsShown, "no sound device is open: captions are on by themselves");
        var seen = new HashSet<string>();
        var health = Bootstrap.GetSystem<CollisionLinePlayerSystem>();
        // With no bot firing, enemies get through and wear the truck down until the low health
        // caption appears.
        run.Host.RunUntil(() =>
        {
            foreach (var c in Captions.Showing) seen.Add(c);
            return seen.Contains(CaptionsSystem.LowHealth);
        }, 12000);
        Assert.Contains(seen, c => c is CaptionsSystem.LineLeft or CaptionsSystem.LineRight or CaptionsSystem.LineCentre);
        Assert.Contains(CaptionsSystem.LowHealth, seen);
        var line = SceneManager.FindObjectsOfType<Engine.UI.Text>().First(t => t.SceneObject.Name == "Caption" && t.Enabled);
        // Scaling by 480/720 means the font must be at least 24 units: 24 * 480 / 720 = 16.
        Assert.True(line.FontSize * 480f / 720f >= 16f, "a caption is at least 16 px tall on a 480 px wide window");

        AccessSettings.Captions = CaptionMode.Off;
        run.Host.Step();
        Assert.Empty(Captions.Showing);
        // The text objects are checked as well as the list, since a line could stay enabled after
        // its caption is gone.
        Assert.DoesNotContain(SceneManager.FindObjectsOfType<Engine.UI.Text>(), t => t.SceneObject.Name == "Caption" && t.Enabled);
        Assert.True(health.zdoroviePlayer > 0f || run.State == EGamestate.Finish);
    }
}
