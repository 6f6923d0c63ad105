/*
 * Plays real levels in the headless host, changes AccessSettings while they run and reads the
 * effect off the scene's images, sliders and camera. Most tests run two frames first and then
 * change a setting, so they show that the live screen follows without a reload. Tests that need a
 * fight wait for it with a frame limit, letting the bot play for kills and leaving the truck
 * undefended for damage. The last test exercises the settings' change event on its own.
 */
using Engine;
using Engine.UI;
using Game.Tests.Content;
using Quelmo;
using TurretRoad.Content;
using TurretRoad.Gameplay;
using TurretRoad.Presentation;

namespace Game.Tests.Presentation;

/// <summary>The play screen's cues do not rest on colour alone, follow the chosen palette and can be turned down.</summary>
public sealed class AccessibilityTests
{
    /// <summary>
    /// Searches inactive children too and throws when no image has the name.
    /// </summary>
    static Image Find(string name, Transform under) =>
        under.SceneObject.GetComponentsInChildren<Image>(includeInactive: true).First(i => i.SceneObject.Name == name);

    [Theory]
    [InlineData(PaletteKind.Standard)]
    [InlineData(PaletteKind.Deuteranopia)]
    [InlineData(PaletteKind.Protanopia)]
    [InlineData(PaletteKind.Tritanopia)]
    public void OnAnEnemy_TheMarkGainsBrackets_AKillAStar_InThePalettesColours(PaletteKind kind)
    {
        using var run = new GameRun(bot: true, stored: Levels.RecordBefore(2));
        run.Host.Run(2);
        // Set after the screen is built; the health bar is checked with no frame in between, so it
        // must recolour as part of the change itself.
        AccessSettings.Palette = kind;
        var colours = HudPalette.For(kind);
        var cross = SceneManager.FindObjectOfType<CrosshairRay>()!;
        var hp = SceneManager.Find("HPPlayer", includeInactive: true)!.GetComponent<Slider>()!;
        Assert.Equal(colours.Health, hp.FillColor);

        // 3000 frames are 50 seconds of game time at 60 frames per second.
        Assert.True(run.Host.RunUntil(() => cross.OnEnemy, 3000), "the bot never put the mark on an enemy");
        Assert.True(cross.lockOn!.ActiveSelf, "on an enemy the mark changes shape");
        Assert.Equal(colours.Danger, cross.ticks[0].Color);
        Assert.All(cross.lockOnStrokes, s => Assert.Equal(colours.Danger, s.Color));
        Assert.True(run.Host.RunUntil(() => !cross.OnEnemy, 3000));
        Assert.False(cross.lockOn.ActiveSelf);

        // Looked up with inactive objects included, because the marker may be hidden until a kill
        // shows it.
        var kill = SceneManager.Find("Kill Strokes", includeInactive: true)!;
        Assert.True(run.Host.RunUntil(() => kill.ActiveInHierarchy, 3000), "no kill showed its marker");
        Assert.Equal(colours.Danger, Find("Stroke", kill.Transform).Color);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void WithTheGlowOff_AHitStillShowsTheCornerMarks_AndNoGlow()
    {
        // With no bot firing, enemies get through to the truck, which is the hit this test waits
        // for.
        using var run = new GameRun(bot: false, stored: Levels.RecordBefore(1));
        run.Host.Run(2);
        AccessSettings.DamageGlow = 0f;
        AccessSettings.Palette = PaletteKind.Tritanopia;
        var health = Bootstrap.GetSystem<CollisionLinePlayerSystem>();
        float full = health.zdoroviePlayer;
        Assert.True(run.Host.RunUntil(() => health.zdoroviePlayer < full, 6000), "no enemy reached the truck");
        run.Host.Run(2);
        var glow = SceneManager.Find("Glow", includeInactive: true)!;
        // The object has to stay active with the glow at zero, because the corner marks are its
        // children.
        Assert.True(glow.ActiveSelf);
        var images = glow.GetComponentsInChildren<Image>();
        // Only the edges lose their alpha; the corner marks below keep 0.95, so a hit can still be
        // seen.
        Assert.All(images.Where(i => i.SceneObject.Name.StartsWith("Edge", StringComparison.Ordinal)), i => Assert.Equal(0f, i.Color.A));
        var marks = images.Where(i => i.SceneObject.Name == "Corner Mark").ToList();
        Assert.Equal(8, marks.Count);
        Assert.All(marks, m => Assert.Equal(HudPalette.For(PaletteKind.Tritanopia).Danger.WithAlpha(0.95f), m.Color));
    }

    [Fact]
    public void HitsInQuickSuccession_RaiseTheGlowAtMostThreeTimesASecond()
    {
        using var run = new GameRun(bot: false, stored: Levels.RecordBefore(1));
        run.Host.Run(2);
        var source = SceneManager.Find("DamagePlayer", includeInactive: true)!.GetComponent<Image>()!;
        var edge = SceneManager.Find("Glow", includeInactive: true)!.GetComponentsInChildren<Image>(includeInactive: true)
            .First(i => i.SceneObject.Name == "Edge Top");
        int rises = 0;
        float before = 0f;
        // a hit every tenth of a second for a second, as the damage routine starts one: ten asked, at most three shown
        for (int frame = 0; frame < 60; frame++)
        {
            // Frames 0, 6, 12 and so on to 54 start a flash, ten in all. In the five frames
            // between, the alpha falls by 1/60 each, about 0.08 in total, so every new flash is a
            // clear jump in the source.
            if (frame % 6 == 0) source.Color = source.Color.WithAlpha(EdgeVignette.FlashStart);
            else source.Color = source.Color.WithAlpha(MathF.Max(0f, source.Color.A - 1f / 60f));
            run.Host.Step();
            float a = edge.Color.A;
            // The small margin keeps rounding noise from counting. A rise is counted per frame, so
            // one spread over several frames would count several times.
            if (a > before + 1e-4f) rises++;
            before = a;
        }
        // The lower bound matters as well: limiting the flashes must not remove them altogether.
        Assert.InRange(rises, 1, 3);
    }

    [Fact]
    public void TheShakeAmount_ScalesTheCameraSwing()
    {
        using var run = new GameRun(bot: false, stored: Levels.RecordBefore(1));
        run.Host.Run(2);
        var shaker = SceneManager.FindObjectOfType<CameraShaker>()!;
        // Gives the largest distance from rest that the camera reaches in the ten frames after a
        // full kick, at the given shake amount.
        float Swing(float amount)
        {
            AccessSettings.ShakeAmount = amount;
            run.Host.Run(30); // the last shake is over
            // Taken after the wait, since a position still swinging would shift every distance
            // measured from it.
            var rest = shaker.Transform.LocalPosition;
            shaker.Kick(1f);
            float most = 0f;
            for (int i = 0; i < 10; i++)
            {
                run.Host.Step();
                most = MathF.Max(most, System.Numerics.Vector3.Distance(shaker.Transform.LocalPosition, rest));
            }
            return most;
        }
        // The three swings run one after another on the same shaker, so each relies on the wait
        // inside Swing to be rid of the one before.
        float full = Swing(1f), half = Swing(0.5f), none = Swing(0f);
        // Guards the ratio below, which means nothing when the full swing is close to zero.
        Assert.True(full > 0.01f);
        // Half the amount should give about half the swing; the wide band leaves room for shakes
        // that differ from kick to kick.
        Assert.InRange(half / full, 0.3f, 0.7f);
        Assert.Equal(0f, none, 5);
    }

    [Fact]
    public void NoLabelOfTheMenusOrThePlayScreen_IsUnderSixteenPixels_InA480PixelWideWindow()
    {
        using var run = new GameRun(bot: false, startScreen: true);
        run.Host.Run(2);
        const float scale = 480f / 720f; // the layout is 720 wide; a 480 × 854 window scales it by two thirds
        // A font size of 24 is the smallest that passes: 24 × 2/3 = 16, while 23 gives about 15.3.
        // Labels of closed menus are included, and those that follow the world are left out.
        var small = SceneManager.FindObjectsOfType<Text>(includeInactive: true)
            .Where(t => !t.FollowsWorld && t.FontSize * scale < 16f)
            .Select(t => t.SceneObject.Name + " " + t.FontSize).ToList();
        Assert.True(small.Count == 0, "smaller than 16 px: " + string.Join(", ", small));
    }

    /// <summary>
    /// Labels join the change event as they are enabled and leave as they are disabled: each add is heard
    /// once per change, a removal takes the last add of that handler, and a handler that leaves or joins
    /// during a change takes effect from the next one, as with a delegate.
    /// </summary>
    [Fact]
    public void ChangeHandlers_AreHeardOncePerAdd_AndLeaveAsDelegatesDo()
    {
        using var run = new GameRun(bot: false, stored: Levels.RecordBefore(1));
        run.Host.Run(2);
        var heard = new List<string>();
        void A() => heard.Add("A");
        void B() => heard.Add("B");
        void Late() => heard.Add("late");
        // Changes the subscriptions while the event is being raised: the running change must still
        // finish with the old list, and Late is first heard in the next one.
        void Leaving()
        {
            heard.Add("leaving");
            AccessSettings.Changed -= Leaving;
            AccessSettings.Changed += Late;
        }
        AccessSettings.Changed += A;
        AccessSettings.Changed += B;
        AccessSettings.Changed += A;
        // Takes the second A away and leaves A, B. Removing the first one instead would leave B, A
        // and fail the order checked below.
        AccessSettings.Changed -= A;
        AccessSettings.Changed += Leaving;
        try
        {
            AccessSettings.TextScale = 1.5f;
            Assert.Equal(new[] { "A", "B", "leaving" }, heard);
            heard.Clear();
            // Leaving removed itself during the first change and Late took its place at the end,
            // hence A, B, late.
            AccessSettings.TextScale = 1f;
            Assert.Equal(new[] { "A", "B", "late" }, heard);
        }
        finally
        {
            // Leaving needs no removal here, as it unhooks itself when first heard.
            AccessSettings.Changed -= A;
            AccessSettings.Changed -= B;
            AccessSettings.Changed -= Late;
        }
    }
}
