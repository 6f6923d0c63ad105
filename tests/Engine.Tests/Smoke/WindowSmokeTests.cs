/*
 * Runs a separate window program, has it render a named scene for a set number of frames, and
 * judges the result from its exit code, its output and the pixels of its screenshot. Most tests
 * share one path: delete any old picture, call RunChild, require exit code 0, read the PNG, count
 * pixels by colour, then compare counts and average positions with where the scene should show
 * things. The picture is deleted in a finally block, so a failed assertion leaves none behind.
 * Image rows count downwards from the top, so a smaller row number means higher on the screen.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Smoke;

/// <summary>Runs only where a display exists (CI runs the tests under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // Setting Skip makes xunit report the test as skipped instead of running it. Only Linux
        // with DISPLAY unset or empty is skipped; on other systems the test runs whatever that
        // variable holds.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: run the tests under xvfb-run -a -s \"-screen 0 1280x720x24\" to include the window smoke test";
    }
}

/// <summary>
/// Opens the real window in a child process (a native crash there cannot take the test run down), draws
/// the smoke scene and checks the screenshot's pixels.
/// </summary>
public class WindowSmokeTests
{
    /// <summary>
    /// The window size for the tests that name no other. Fixed sample points and margins below,
    /// such as 117 px or 40 px from the centre, are measured in this size, so changing it means
    /// working them out again.
    /// </summary>
    const int W = 360, H = 640;

    /// <summary>
    /// Starts WindowSmoke.dll under the dotnet host and returns its exit code with all it printed.
    /// The arguments are split at spaces and quotes are not understood, so no single argument, the
    /// screenshot path included, may contain a space. A run longer than 60 seconds is killed and
    /// ends in a TimeoutException.
    /// </summary>
    static (int Code, string Out, string Err) RunChild(string args, bool withoutDisplay = false)
    {
        // The program is looked for beside the test assembly, so the build has to put it there.
        var dll = Path.Combine(AppContext.BaseDirectory, "WindowSmoke.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        // The child's environment starts as a copy of this process's, so the removal reaches only
        // the child and other tests keep their display.
        if (withoutDisplay) psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Both streams are read from the start, before the wait. A child that filled a pipe nobody
        // was reading would block on its write and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // True ends the child's own child processes as well, so none of them is left holding a
            // window open.
            p.Kill(true);
            throw new TimeoutException("the window program did not end within a minute");
        }
        // Each Result waits until its stream has ended, so the text is complete even when the
        // process exits before the last of it has been read.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Needs Linux but no display: DISPLAY is taken from the child, so the test gives the same
    /// result with or without xvfb-run.
    /// </summary>
    [FactNeeding(Need.Linux)]
    public void WithoutADisplay_TheWindowHostExitsWithAClearMessage()
    {
        var (code, _, err) = RunChild("smoke --frames 1", withoutDisplay: true);
        // The exit code has to be exactly 3, which tells this refusal from a crash, and the error
        // text has to name both ways out: xvfb-run and --headless.
        Assert.Equal(3, code);
        Assert.Contains("xvfb-run", err);
        Assert.Contains("--headless", err);
    }

    [WindowFact]
    public void SmokeScene_RedBoxRightOfCentre_BarWhereItsRectangleSays_NotBlank()
    {
        // The process id keeps test runs going on at the same time from sharing a file. Deleting
        // first, which does nothing if the file is absent, means that a picture read later was
        // written by this run.
        var shot = Path.Combine(Path.GetTempPath(), "window-smoke-" + Environment.ProcessId + ".png");
        File.Delete(shot);
        try
        {
            var (code, stdout, err) = RunChild($"smoke --width {W} --height {H} --frames 8 --screenshot {shot}");
            Assert.True(code == 0, $"window program exited with {code}\n{stdout}\n{err}");
            var png = Png.Read(shot);
            Assert.Equal((W, H), (png.Width, png.Height));

            // red box at +x: its pixels lie right of the centre
            long sumX = 0, red = 0, blue = 0;
            var colours = new HashSet<int>();
            for (int y = 0; y < H; y++)
            {
                for (int x = 0; x < W; x++)
                {
                    var (r, g, b, _) = png.At(x, y);
                    // Packs the three channels into one int so that the set counts distinct
                    // colours: (255, 128, 0) becomes 255 * 65536 + 128 * 256 = 16744448. Alpha is
                    // left out.
                    colours.Add(r << 16 | g << 8 | b);
                    // The limits are loose because shading changes the exact colour. The summed x
                    // values give the average column once divided by the count.
                    if (r > 120 && g < 40 && b < 40) { red++; sumX += x; }
                    if (b > 120 && r < 40 && g < 40) blue++;
                }
            }
            Assert.True(red > 200, $"only {red} red pixels");
            // The average must be beyond 180 + 40, so at least 221 in whole pixels. The count
            // check above has to come first: the message is built even when the check passes, and
            // with no red pixels it would divide by zero.
            Assert.True(sumX / red > W / 2 + 40, $"red box centred at x = {sumX / red}, not right of the centre {W / 2}");
            Assert.True(blue > 200, $"only {blue} blue pixels: the box at +z is missing");
            Assert.True(colours.Count >= 5, $"the frame is nearly blank: {colours.Count} colours");

            // the bar, laid out by the same maths the engine uses, on a screen of the window's size
            var bar = UILayout.Compute(new UIRect(0f, 0f, W, H), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f),
                new Vector2(0f, -WindowSmoke.Scenes.BarTopMargin), WindowSmoke.Scenes.BarSize);
            // UI coordinates grow upwards and image rows downwards, so the edges swap: on the 640
            // px high window a rectangle from Y 600 to YMax 620 covers rows 20 up to, but not
            // including, 40.
            int top = H - (int)bar.YMax, bottom = H - (int)bar.Y; // image rows count from the top
            bool Green(int x, int y) { var (r, g, b, _) = png.At(x, y); return g > 200 && r < 60 && b < 60; }
            // The right and bottom edges lie one past the last pixel, hence minus 3 there against
            // plus 2 at the left and top: both land two pixels inside the outermost one, which
            // leaves room for rounding.
            Assert.True(Green((int)bar.X + 2, top + 2) && Green((int)bar.XMax - 3, bottom - 3) && Green((int)bar.Center.X, (top + bottom) / 2),
                $"the bar is not inside {bar}");
            // The probes left and right of the bar are the third pixel outside it, and the one
            // below is the fourth, so a bar drawn slightly too large still passes while one that
            // is shifted or stretched does not.
            Assert.False(Green((int)bar.X - 3, (top + bottom) / 2) || Green((int)bar.XMax + 2, (top + bottom) / 2) || Green((int)bar.Center.X, bottom + 3),
                $"green outside the bar's rectangle {bar}");

            // the label at the bottom centre is drawn in white
            int white = 0;
            // Searches rows 540 to 609 over the full width. Asking for more than 230 in all three
            // channels counts the solid parts of the letters and leaves out most blended edges.
            for (int y = H - 100; y < H - 30; y++)
                for (int x = 0; x < W; x++) { var (r, g, b, _) = png.At(x, y); if (r > 230 && g > 230 && b > 230) white++; }
            Assert.True(white > 50, $"no text pixels at the bottom ({white})");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [WindowFact]
    public void AHeldScreenSize_SizesTheWindowToIt_AtTheStartAndWhenItChanges_AllOfItThePlayArea()
    {
        var shot = Path.Combine(Path.GetTempPath(), "window-held-" + Environment.ProcessId + ".png");
        File.Delete(shot);
        try
        {
            // opened at another size and shape, with a play column that the held size must not keep
            var (code, stdout, err) = RunChild($"smoke --width 720 --height 400 --play-aspect 0.5625 --held 300x500,420x560 --frames 8 --screenshot {shot}");
            Assert.True(code == 0, $"window program exited with {code}\n{stdout}\n{err}");
            var png = Png.Read(shot);
            // The expected size is the last one in the --held list. Staying at the opening
            // 720x400, stopping at the first held 300x500 or keeping the 0.5625 column would each
            // give a picture of another size.
            Assert.Equal((420, 560), (png.Width, png.Height));
            // A size that was refused is reported in words, so both output streams are searched
            // for that message.
            Assert.DoesNotContain("could not take", stdout + err);
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [WindowFact]
    public void MeshesOnTheGpu_ShowTheSceneAsChanged_NothingLeftOfTheOld()
    {
        var shot = Path.Combine(Path.GetTempPath(), "window-changes-" + Environment.ProcessId + ".png");
        File.Delete(shot);
        try
        {
            var (code, stdout, err) = RunChild($"changes --width {W} --height {H} --frames 10 --screenshot {shot}");
            Assert.True(code == 0, $"window program exited with {code}\n{stdout}\n{err}");
            var png = Png.Read(shot);
            long red = 0, yellow = 0, magenta = 0, greenY = 0, green = 0, blue = 0, cyan = 0, cyanX = 0, cyanY = 0, orange = 0, orangeX = 0, orangeY = 0, white = 0, whiteX = 0;
            for (int y = 0; y < H; y++)
            {
                for (int x = 0; x < W; x++)
                {
                    var (r, g, b, _) = png.At(x, y);
                    // Channel values from 30 to 90 are neither high nor low, so pixels blended at
                    // an edge mostly fall in no group and cannot pass for a colour that must be
                    // absent.
                    bool hi(int v) => v > 90;
                    bool lo(int v) => v < 30;
                    if (hi(r) && lo(g) && lo(b)) red++;
                    if (hi(r) && hi(g) && lo(b)) yellow++;
                    if (hi(r) && lo(g) && hi(b)) magenta++;
                    if (lo(r) && lo(b) && hi(g)) { green++; greenY += y; }
                    if (lo(r) && lo(g) && hi(b)) blue++;
                    if (lo(r) && hi(g) && hi(b)) { cyan++; cyanX += x; cyanY += y; }
                    // Green from 41 to 89 is above the low limit and below the high one, so an
                    // orange pixel such as (230, 60, 10) is counted neither as red nor as yellow.
                    if (r > 200 && g > 40 && g < 90 && b < 30) { orange++; orangeX += x; orangeY += y; }
                    if (r > 250 && g > 250 && b > 250) { white++; whiteX += x; }
                }
            }
            // A single pixel is enough to fail here, since these colours belong only to the state
            // before the changes.
            Assert.True(red == 0, $"{red} red pixels: the destroyed box is still drawn");
            Assert.True(yellow == 0, $"{yellow} yellow pixels: the switched-off renderer is still drawn");
            Assert.True(blue == 0, $"{blue} blue pixels: the recoloured box kept its old colour");
            Assert.True(magenta > 200, $"only {magenta} magenta pixels: the recoloured box is missing");
            Assert.True(green > 200, $"only {green} green pixels: the moved box is missing");
            // Higher on the screen means a smaller row, so the average must be below 320 - 40 =
            // 280.
            Assert.True(greenY / green < H / 2 - 40, $"the moved box is centred at row {greenY / green}, not above the middle {H / 2}");
            // the parts 2.5 below the moved box are now level with the camera, the diamond left of the centre
            // in the renderer's cyan, the ball right of it in its own orange
            Assert.True(cyan > 200 && orange > 200, $"{cyan} cyan and {orange} orange pixels: a part of the green box is missing");
            // A difference under 15 allows average rows 306 to 334 around the middle row 320. The
            // divisions rely on the count check just above.
            Assert.True(Math.Abs(cyanY / cyan - H / 2) < 15 && Math.Abs(orangeY / orange - H / 2) < 15,
                $"the parts are centred at rows {cyanY / cyan} and {orangeY / orange}, not on the middle {H / 2}: they did not move with their object");
            Assert.True(cyanX / cyan < W / 2 && orangeX / orange > W / 2, $"the diamond is centred at x = {cyanX / cyan}, the ball at {orangeX / orange}");
            // The average must lie in the left quarter, below x = 90. The message guards its own
            // division because its text is built before the condition is judged, even with no
            // white pixels.
            Assert.True(white > 200 && whiteX / white < W / 4, $"{white} white pixels centred at x = {(white == 0 ? 0 : whiteX / white)}: the box made after the red one's destruction is not where it stood");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [WindowFact]
    public void AChangedPlacement_SendsOnlyTheStreamsThatChanged_AndTheWindowShowsTheChange()
    {
        var shot = Path.Combine(Path.GetTempPath(), "window-streams-" + Environment.ProcessId + ".png");
        File.Delete(shot);
        try
        {
            var (code, stdout, err) = RunChild($"streams --width {W} --height {H} --frames 16 --screenshot {shot}");
            Assert.True(code == 0, $"window program exited with {code}\n{stdout}\n{err}");
            // Bytes sent per frame, keyed by frame number. If a frame is printed twice, the later
            // line wins.
            var sent = new Dictionary<int, (int Position, int Rotation, int Look)>();
            foreach (var line in stdout.Split('\n'))
            {
                var w = line.Trim().Split(' ');
                // A report line has eight words: "sent", the frame, then three pairs of a label
                // and a number, so the values stand at 3, 5 and 7. The labels are not checked, and
                // other output is passed over. Trim also takes off a carriage return.
                if (w.Length == 8 && w[0] == "sent") sent[int.Parse(w[1])] = (int.Parse(w[3]), int.Parse(w[5]), int.Parse(w[7]));
            }
            // a slot is 12 bytes of position, 8 of rotation, 16 of scale and colour
            var expected = new (int Frame, string What, (int, int, int) Bytes)[]
            {
                (1, "the three boxes' first frame", (3 * 12, 3 * 8, 3 * 16)),
                (3, "a frame where nothing changed", (0, 0, 0)),
                (4, "the red box moved", (12, 0, 0)),
                (5, "the frame after the move", (0, 0, 0)),
                (6, "the green box recoloured", (0, 0, 16)),
                (8, "the blue box turned", (0, 8, 0)),
                (10, "the red box moved and turned", (12, 8, 0)),
                (12, "the red box destroyed, the last slot moved into its place", (12, 8, 16)),
                (14, "a frame where nothing changed", (0, 0, 0)),
            };
            // Only the listed frames are checked. Frame 12 sends one full slot, 12 + 8 + 16 = 36
            // bytes: filling the gap rewrites all three streams for that slot and nothing for the
            // others.
            foreach (var (frame, what, bytes) in expected)
            {
                Assert.True(sent.TryGetValue(frame, out var got), $"no line for frame {frame} in\n{stdout}");
                Assert.True(got == bytes, $"frame {frame} ({what}) sent {got} (position, rotation, look bytes), not {bytes}");
            }

            var png = Png.Read(shot);
            long red = 0, yellow = 0, yellowX = 0, blue = 0, blueX = 0;
            // Each pair starts at the opposite end of the picture, so the first matching pixel
            // sets both edges.
            int yellowLeft = W, yellowRight = -1, blueLeft = W, blueRight = -1;
            for (int y = 0; y < H; y++)
            {
                for (int x = 0; x < W; x++)
                {
                    var (r, g, b, _) = png.At(x, y);
                    if (r > 90 && g < 30 && b < 30) red++;
                    if (r > 90 && g > 90 && b < 30) { yellow++; yellowX += x; yellowLeft = Math.Min(yellowLeft, x); yellowRight = Math.Max(yellowRight, x); }
                    if (b > 90 && r < 30 && g < 30) { blue++; blueX += x; blueLeft = Math.Min(blueLeft, x); blueRight = Math.Max(blueRight, x); }
                }
            }
            Assert.True(red == 0, $"{red} red pixels: the destroyed box is still drawn");
            // The average column may lie from 166 to 194. When there are no yellow pixels, the &&
            // stops before the division.
            Assert.True(yellow > 200 && Math.Abs(yellowX / yellow - W / 2) < 15, $"{yellow} yellow pixels: the recoloured box is missing or not in the middle");
            Assert.True(blue > 200 && blueX / blue > W / 2 + 40, $"{blue} blue pixels centred at x = {(blue == 0 ? 0 : blueX / blue)}: the blue box is not where it stood, right of the middle");
            // turned by 45° about the view's axis, the box's diagonal (√2 its side) lies across the view
            int yellowWidth = yellowRight - yellowLeft + 1, blueWidth = blueRight - blueLeft + 1;
            // The ideal ratio is about 1.41, and 1.3 leaves room for pixel rounding: beside an
            // unturned box 50 px wide, the turned one would be about 71 px and has to exceed 65.
            Assert.True(blueWidth > yellowWidth * 1.3f, $"the blue box is {blueWidth} px wide beside the unturned one's {yellowWidth}: it is not drawn turned");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [WindowFact]
    public void LightScene_TheSlabShadowsTheGround_APointLightLightsIt_AndTheFogDeepensWithDistance()
    {
        // The same scene is drawn twice, differing only in shadows, so the second picture shows
        // whether the dark patch really comes from the shadow and not from the ground or the
        // lights.
        var lit = Shot("light");
        var unshadowed = Shot("light --no-shadows");
        // the centre of the view is the shadow's middle; the centre row near the left edge is open ground
        // at the same distance, so the fog lies alike on both
        var (shadowR, _, _, _) = lit.At(W / 2, H / 2);
        var (openR, _, _, _) = lit.At(12, H / 2);
        // With open ground at red 100, the shadowed ground has to be below 55.
        Assert.True(shadowR < openR * 0.55f, $"the ground under the slab (red {shadowR}) is not in shadow beside open ground (red {openR})");
        var (offR, _, _, _) = unshadowed.At(W / 2, H / 2);
        Assert.True(Math.Abs(offR - openR) <= 8, $"with shadows off the ground under the slab (red {offR}) should be as lit as open ground (red {openR})");

        // the red light 3.2 right of the origin (about 117 px right of the centre) against the same ground
        // 3.2 to the left of it
        var (glowR, glowG, _, _) = lit.At(W / 2 + 117, H / 2);
        // The two samples, at x = 297 and x = 63, mirror each other about the centre, so distance
        // and fog are alike and the difference left is the light's.
        var (plainR, plainG, _, _) = lit.At(W / 2 - 117, H / 2);
        // Green has to stay within 8 while red rises by more than 40. A light of the wrong colour,
        // or one that brightened everything, would fail.
        Assert.True(glowR > plainR + 40 && Math.Abs(glowG - plainG) <= 8, $"the ground under the red light (red {glowR}, green {glowG}) is not redder than the ground beside it (red {plainR}, green {plainG})");

        // grey ground under blue fog: far up the view it is mostly blue, near the bottom mostly grey
        var (farR, _, farB, _) = lit.At(W / 2, 6);
        var (nearR, _, nearB, _) = lit.At(W / 2, H - 6);
        // The gap between blue and red measures the fog, because grey ground has about equal
        // channels. It must exceed 110 at row 6 and stay under 50 at row 634.
        Assert.True(farB - farR > 110, $"the far ground (red {farR}, blue {farB}) is not fogged");
        Assert.True(nearB - nearR < 50 && nearR > 100, $"the near ground (red {nearR}, blue {nearB}) is fogged like the far");
    }

    /// <summary>
    /// Renders one light scene at the shared size and returns its decoded picture. The PNG is read
    /// before the finally block deletes it, so callers own no file.
    /// </summary>
    static Png Shot(string args)
    {
        // The length of the arguments tells the two scenes apart: "light" gives 5 and "light
        // --no-shadows" gives 18.
        var shot = Path.Combine(Path.GetTempPath(), "window-light-" + Environment.ProcessId + "-" + args.Length + ".png");
        File.Delete(shot);
        try
        {
            var (code, stdout, err) = RunChild($"{args} --width {W} --height {H} --frames 6 --screenshot {shot}");
            Assert.True(code == 0, $"window program exited with {code}\n{stdout}\n{err}");
            return Png.Read(shot);
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [WindowFact]
    public void AWideWindow_ShowsTheSceneAcrossItsWidth_AndAMarkStaysOnItsPoint()
    {
        const int ww = 1280, wh = 720;
        var shot = Path.Combine(Path.GetTempPath(), "window-wide-" + Environment.ProcessId + ".png");
        File.Delete(shot);
        try
        {
            var (code, stdout, err) = RunChild($"wide --width {ww} --height {wh} --play-aspect 0.5625 --frames 6 --screenshot {shot}");
            Assert.True(code == 0, $"window program exited with {code}\n{stdout}\n{err}");
            var png = Png.Read(shot);
            Assert.Equal((ww, wh), (png.Width, png.Height));
            // The play column's expected place, from the same 0.5625 that is passed as
            // --play-aspect; the two must change together. 720 * 0.5625 = 405 px wide, so it
            // starts at (1280 - 405) / 2 = 437.
            int column = (int)MathF.Round(wh * 0.5625f), left = (ww - column) / 2;
            long red = 0, redX = 0, redY = 0, blue = 0, blueX = 0, blueY = 0, green = 0, greenX = 0;
            for (int y = 0; y < wh; y++)
            {
                for (int x = 0; x < ww; x++)
                {
                    var (r, g, b, _) = png.At(x, y);
                    if (r > 120 && g < 60 && b < 60) { red++; redX += x; redY += y; }
                    if (b > 200 && r < 40 && g < 40) { blue++; blueX += x; blueY += y; }
                    if (g > 120 && r < 60 && b < 60) { green++; greenX += x; }
                }
            }
            // The average green column must lie left of 437, which is possible only if the scene
            // is drawn outside the play column.
            Assert.True(green > 200 && greenX / green < left, $"{green} green pixels centred at x = {(green == 0 ? 0 : greenX / green)}: the scene does not reach left of the play area (x < {left})");
            Assert.True(red > 200 && blue > 20, $"{red} red and {blue} blue pixels: the box or its mark is missing");
            // the mark covers the box's middle, so the red round it stays centred on the same point
            var markAt = new Vector2(blueX / (float)blue, blueY / (float)blue);
            // Divided as floats, since whole-number division could shift each centre by almost a
            // pixel, much of the 4 px allowed below.
            var boxAt = new Vector2(redX / (float)red, redY / (float)red);
            Assert.True(Vector2.Distance(markAt, boxAt) <= 4f, $"the mark is at {markAt}, the box it is put on at {boxAt}");
        }
        finally
        {
            File.Delete(shot);
        }
    }
}
