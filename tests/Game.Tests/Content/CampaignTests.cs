/*
 * Plays the eight campaign levels in headless runs and checks both their outcomes and how their
 * scenery is built. Each test opens its own GameRun, which registers the content, saves the given
 * record and only then loads the scene, so the record decides which level is shown. Tests that
 * need a result step the host through PlayToResult until the state is Finish, then read the
 * outcome from the run and the engine's systems. The layout tests instead look up all levels in
 * one loaded scene, including the inactive ones, and compare them with their entries in
 * Levels.All. Everything must be read before the run is disposed.
 */
using Engine;
using Engine.Rendering;
using Quelmo;
using TurretRoad.Bots;
using TurretRoad.Content;
using TurretRoad.Gameplay;

namespace Game.Tests.Content;

/// <summary>
/// The campaign's eight levels in the real scene, each met as a player who has won the ones before it: it
/// boots, it looks like itself, the expert bot wins it in 45 to 90 s of game time and nobody playing loses it.
/// </summary>
public class CampaignTests
{
    /// <summary>
    /// Levels are counted from 1 here, while Levels.All is indexed from 0, so level 3 is
    /// Levels.All[2]. The rows follow the array's length, so an added level is picked up by each
    /// theory that uses them.
    /// </summary>
    public static TheoryData<int> ShownLevels()
    {
        var data = new TheoryData<int>();
        for (int level = 1; level <= Levels.All.Length; level++) data.Add(level);
        return data;
    }

    /// <summary>Time enough for the slowest level and a margin: 150 s of game time.</summary>
    const int MaxFrames = 9000;

    /// <summary>
    /// Fails if no result comes within MaxFrames, so a stalled run cannot hang the suite. The time
    /// returned is game time at the moment of the result, not the time the test took.
    /// </summary>
    static float PlayToResult(GameRun run)
    {
        Assert.True(run.Host.RunUntil(() => run.State == EGamestate.Finish, MaxFrames), "the run did not end within " + MaxFrames + " frames");
        return Time.TimeSinceStart;
    }

    [Theory]
    [MemberData(nameof(ShownLevels))]
    public void EveryLevel_BootsIntoPlay_WithItsOwnLevelShown_AndItsWave(int level)
    {
        using var run = new GameRun(bot: false, stored: Levels.RecordBefore(level));
        run.Host.Run(30);

        Assert.True(!run.Errors.Any(), "errors logged: " + string.Join(" | ", run.Errors.Select(e => e.Message)));
        Assert.Equal(EGamestate.Game, run.State);
        var design = Levels.All[level - 1];
        var shown = SceneManager.FindAllWithTag(Tags.Level);
        // Comparing the whole list also fails when a second level is active beside the right one,
        // or when none is.
        Assert.Equal(new[] { "Level " + design.Name }, shown.Select(s => s.Name));
        // A first run without a record has the tutorial's enemy on top of the wave. This exact
        // count leaves no room for it, so the record for level 1 must count the tutorial as done.
        Assert.Equal(design.Spawns.Length, run.Game.enemies.Count);
        // from the third level on the boss waits at the end of the road
        Assert.Equal(level >= 3, EngineObject.IsAlive(run.Game.Boss) && run.Game.Boss!.ActiveInHierarchy);
    }

    [Fact]
    public void AfterTheEighthLevel_TheCampaignWrapsToTheFirst_NowWithItsBoss_AndTheExpertBeatsIt()
    {
        var stored = Levels.RecordBefore(Levels.All.Length);
        // The last level has index 7, so 8 points one past the end. Loading must turn it into
        // index 0, which the check on currentLevel below confirms.
        stored.Level = stored.currentLevel = Levels.All.Length;
        using var run = new GameRun(bot: true, stored: stored);
        run.Host.Run(2);
        Assert.Equal("Level " + Levels.All[0].Name, SceneManager.FindWithTag(Tags.Level)!.Name);
        Assert.Equal(0, run.Player.currentLevel);
        Assert.True(EngineObject.IsAlive(run.Game.Boss) && run.Game.Boss!.ActiveInHierarchy, "the first level came back without its boss");

        PlayToResult(run);
        Assert.True(run.Game.isVictory, "the expert lost the wrapped first level");
        Assert.False(EngineObject.IsAlive(run.Game.Boss), "the wrapped first level was won while its boss lived");
    }

    [Fact]
    public void EveryTheme_HasScenery_NoOtherLevelUses_AndItsOwnSky()
    {
        using var run = new GameRun(bot: false);
        // Only one level is active at a time, so the others are found only with includeInactive.
        var levels = Levels.All.Select(d => SceneManager.Find("Level " + d.Name, includeInactive: true)!).ToList();
        var looks = levels.Select(ScenerySet).ToList();

        for (int i = 0; i < levels.Count; i++)
        {
            Assert.True(looks[i].Count > 0, levels[i].Name + " has no scenery");
            // Gathers the materials of all levels but this one. If level A draws {rock, pine,
            // sand} and the rest together draw {rock, snow}, A's own are pine and sand, which just
            // meets the minimum of two.
            var others = looks.Where((_, j) => j != i).SelectMany(x => x).ToHashSet();
            var own = looks[i].Where(m => !others.Contains(m)).ToList();
            Assert.True(own.Count >= 2, levels[i].Name + " has no scenery of its own: every material it uses beside the road is used by another level");
        }
        Assert.Equal(Levels.All.Length, Levels.All.Select(d => d.Theme.Sky).Distinct().Count());
        Assert.Equal(Levels.All.Length, Levels.All.Select(d => d.Theme.Name).Distinct().Count());
        Assert.True(Levels.All.Select(d => d.Boss!.Look).Distinct().Count() >= 2, "every boss has the same look");
    }

    [Fact]
    public void OverABridgesGap_NoShoulderOrSceneryStands_ButTheLandmarksFarOut()
    {
        using var run = new GameRun(bot: false);
        foreach (var design in Levels.All)
        {
            var level = SceneManager.Find("Level " + design.Name, includeInactive: true)!.Transform;
            // From the road only the shoulders are taken, because its other parts, such as the
            // deck, may rightly span a gap.
            var pieces = level.Find("Scenery")!.Children.Concat(level.Find("Road")!.Children.Where(c => c.SceneObject.Name.StartsWith("Shoulder", StringComparison.Ordinal)));
            foreach (var (from, to) in design.Road.Gaps())
                foreach (var piece in pieces.Where(p => p.SceneObject.GetComponent<MeshRenderer>() is not null && p.LocalScale.X < 20f))
                {
                    // the corners of the piece's unit box, scaled and turned: how far along the road it reaches
                    var corners = Enumerable.Range(0, 8).Select(i => System.Numerics.Vector3.Transform(
                        new System.Numerics.Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f) * piece.LocalScale, piece.LocalRotation).Z).ToList();
                    float z = piece.LocalPosition.Z;
                    // Both comparisons are strict, so a piece may touch a gap's edge. An unturned
                    // piece 10 long at z 100 covers 95 to 105: a gap from 105 to 120 passes, one
                    // from 104 to 120 fails.
                    Assert.False(z + corners.Max() > from && z + corners.Min() < to, piece.SceneObject.Name + " of " + design.Name + " at z " + z + " stands over the gap " + from + "-" + to);
                }
        }
    }

    [Fact]
    public void TheDangerLine_LiesAboveEveryDeckAndMedianTheTruckDrivesOn()
    {
        // the line is a flat strip: under a bridge's deck or a median it is not seen while the truck crosses
        using var run = new GameRun(bot: false);
        var mark = Assert.Single(SceneManager.FindObjectsOfType<TurretRoad.Presentation.DangerMark>(includeInactive: true)).Transform;
        // Position is the middle of the box, so half its height is added to get the upper face.
        // This holds only while the mark lies flat, and the same goes for the surfaces below.
        float face = mark.Position.Y + mark.LocalScale.Y * 0.5f;
        foreach (var design in Levels.All)
        {
            var road = SceneManager.Find("Level " + design.Name, includeInactive: true)!.Transform.Find("Road")!;
            var surfaces = road.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(r => r.Transform)
                .Where(t => t.SceneObject.Name is "Deck" or "Median" or "Asphalt" or "Dash" or "Edge L" or "Edge R");
            foreach (var t in surfaces)
            {
                float top = t.Position.Y + t.LocalScale.Y * 0.5f;
                // an overpass's deck spans the road high above the camera
                if (top > 2f) continue;
                // A surface level with the mark's face fails too, since the comparison is strict.
                Assert.True(top < face, t.SceneObject.Name + " of " + design.Name + " reaches " + top + ", over the danger line's " + face);
            }
        }
    }

    /// <summary>The materials drawn by a level's scenery.</summary>
    static HashSet<string> ScenerySet(SceneObject level)
    {
        var scenery = level.Transform.Find("Scenery")!.SceneObject;
        // Materials are compared by name, so two different materials sharing a name count as one.
        return scenery.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(r => r.Material!.Name).ToHashSet();
    }

    [Theory]
    [MemberData(nameof(ShownLevels))]
    public void TheExpertBot_WinsEveryLevel_In45To90Seconds(int level)
    {
        using var run = new GameRun(bot: true, stored: Levels.RecordBefore(level));
        float seconds = PlayToResult(run);

        Assert.True(run.Game.isVictory, "the expert lost level " + level + " after " + seconds + " s");
        // The upper bound lies well under the 150 s cap, so a win after 120 s fails here and not
        // as a timeout.
        Assert.InRange(seconds, 45f, 90f);
        // The record starts at level - 1 and a win raises it by one.
        Assert.Equal(level, run.Player.Level);
        Assert.False(run.Errors.Any(), "errors logged: " + string.Join(" | ", run.Errors.Select(e => e.Message)));
    }

    [Fact]
    public void TheAverageBot_WinsTheFirstLevel_HitsLessOftenThanTheExpert_AndOneSeedPlaysOneRun()
    {
        (bool Won, int Frames, float Health, float Accuracy) Play(BotProfile profile)
        {
            using var run = new GameRun(bot: true, seed: 3, stored: Levels.RecordBefore(1), profile: profile);
            var shots = new HashSet<SceneObject>();
            var hits = new HashSet<SceneObject>();
            run.Host.Step();
            // Sets count a bullet once, however many contacts it reports, so accuracy is bullets
            // that hit over bullets seen.
            Signals.Get<CollisionEnemyCarSignal>().AddListener((other, _) => { if (other.CompareTag(Tags.Bullet)) hits.Add(other.SceneObject); });
            Assert.True(run.Host.RunUntil(() =>
            {
                shots.UnionWith(SceneManager.FindAllWithTag(Tags.Bullet));
                return run.State == EGamestate.Finish;
            }, MaxFrames));
            // The tuple is filled before the run is disposed, while the systems and the frame
            // count still belong to it.
            return (run.Game.isVictory, Time.FrameCount, Bootstrap.GetSystem<CollisionLinePlayerSystem>().zdoroviePlayer, (float)hits.Count / shots.Count);
        }
        var average = Play(BotProfile.Average);
        Assert.True(average.Won, "the average bot lost the first level");
        // All four values must match exactly, floats included, so anything random that does not
        // follow the seed breaks this.
        Assert.Equal(average, Play(BotProfile.Average));
        var expert = Play(BotProfile.Expert);
        // The gap must exceed ten percentage points: with the expert at 0.80, the average bot must
        // stay below 0.70.
        Assert.True(average.Accuracy < expert.Accuracy - 0.1f, "the average bot hit " + average.Accuracy + " of its shots, the expert " + expert.Accuracy);
    }

    [Theory]
    [MemberData(nameof(ShownLevels))]
    public void ARunNobodyPlays_LosesEveryLevel(int level)
    {
        using var run = new GameRun(bot: false, stored: Levels.RecordBefore(level));
        PlayToResult(run);

        Assert.False(run.Game.isVictory, "level " + level + " was won with nobody playing");
        Assert.True(Bootstrap.GetSystem<CollisionLinePlayerSystem>().zdoroviePlayer <= 0f);
        // A loss leaves the record where it was, so the same level is met again.
        Assert.Equal(level - 1, run.Player.Level);
    }
}
