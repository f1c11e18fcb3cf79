/*
 * Runs the program as a child process and checks its exit code, its messages on standard error and
 * the JSON stats that "--stats -" puts on standard output. The tests expect 0 for a finished run,
 * 2 for bad arguments or input files, and 3 when a window is asked for without a usable display.
 * Input scripts stand in for mouse and keyboard, each line starting with the frame it acts on. The
 * tests share no state: those needing a script or a sensor profile write it to the temporary
 * folder under a name with a new GUID and delete it in a finally block, so they can run side by
 * side.
 */
using System.Text.Json;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>The program's command line, run as a child process without a window.</summary>
public class HeadlessProgramTests
{
    [Theory]
    [InlineData("Selection")]
    [InlineData("Gimbal")]
    [InlineData("Street")]
    public void SixHundredHeadlessFramesLogNoErrorsAndEndAllocationFree(string scene)
    {
        var r = AppProcess.Run("--headless", "--scene", scene, "--frames", "600", "--seed", "7", "--stats", "-");
        Assert.True(r.ExitCode == 0, r.StdErr);
        // Parsing the whole of standard output also proves that nothing but the JSON was printed
        // there.
        using var doc = JsonDocument.Parse(r.StdOut);
        var root = doc.RootElement;
        // Logged errors are counted apart from the exit code, so a run can end with 0 and still
        // fail here.
        Assert.True(root.GetProperty("errors").GetInt32() == 0, r.StdErr);
        Assert.Equal(scene, root.GetProperty("scene").GetString());
        Assert.Equal(600, root.GetProperty("frames").GetInt32());
        // 600 frames of 1/60 s are ten seconds: 500 fixed steps of 0.02 s.
        Assert.InRange(root.GetProperty("fixedSteps").GetInt32(), 499, 501);
        // The second half of the run is steady: the whole frame allocates nothing.
        Assert.Equal(0, root.GetProperty("allocatedBytesPerFrame").GetDouble());
    }

    /// <summary>
    /// The rows cover an unknown option, a value that is no number, a number below the allowed
    /// range, a size without its height and an option whose value is missing.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "zero")]
    [InlineData("--frames", "0")]
    [InlineData("--size", "100")]
    [InlineData("--seed")]
    public void BadArgumentsPrintOneLineAndExitWithTwo(params string[] args)
    {
        var r = AppProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        // Empty entries are dropped, so the closing line break does not count as a second line.
        var line = Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.EndsWith("(see --help)", line);
        Assert.DoesNotContain("Usage:", r.StdErr);
    }

    /// <summary>
    /// The first value picks the arguments in the switch below, and the second is text the message
    /// must contain. It need not be the whole message, so a list of modes may go on after it.
    /// </summary>
    [Theory]
    [InlineData("unknown name", "is neither a built-in profile")]
    [InlineData("bad file", "columns")]
    [InlineData("no sensor", "has no sensor")]
    [InlineData("mode not offered", "offers no mode '4096x10'; its modes: 512x10, 1024x10, 2048x10, 512x20, 1024x20, 2048x20")]
    [InlineData("rate not offered", "offers no mode '25Hz'; its modes: 5Hz, 6Hz")]
    public void SensorProblemsExitWithTwoAndOneLineSayingWhat(string problem, string said)
    {
        string file = Path.Combine(Path.GetTempPath(), $"scanstage-profile-{Guid.NewGuid():N}.json");
        // Written for every row to keep the set-up simple, though only "bad file" passes it on.
        // The negative column count is what the program must complain about.
        File.WriteAllText(file, """{ "uniform": { "top": 2, "bottom": -2, "count": 4 }, "columns": -5, "rotationHz": 10, "maxRange": 50 }""");
        try
        {
            // "no sensor" has no arm of its own and takes the last one: a valid profile given to a
            // scene without a sensor. A new row needs its own arm, or it would run that case
            // instead.
            string[] args = problem switch
            {
                "unknown name" => new[] { "--headless", "--scene", "Street", "--sensor", "OS2-9000" },
                "bad file" => new[] { "--headless", "--scene", "Street", "--sensor", file },
                "mode not offered" => new[] { "--headless", "--scene", "Street", "--sensor", "OS1-64:4096x10" },
                "rate not offered" => new[] { "--headless", "--scene", "Street", "--sensor", "VLP-16:25Hz" },
                _ => new[] { "--headless", "--scene", "Gimbal", "--sensor", "OS1-64" },
            };
            var r = AppProcess.Run(args);
            Assert.Equal(2, r.ExitCode);
            var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Exactly one line may carry the text; other lines on standard error are allowed.
            var line = Assert.Single(lines, l => l.Contains(said, StringComparison.Ordinal));
            if (problem == "bad file") Assert.Contains(file, line);
            // A refused run leaves standard output empty, so a caller that pipes it gets no
            // partial result.
            Assert.Empty(r.StdOut);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void StreetHeadlessRunsAProfileFileOnTheThreadsAskedAndReportsItsSensor()
    {
        string file = Path.Combine(Path.GetTempPath(), $"scanstage-profile-{Guid.NewGuid():N}.json");
        // The numbers here set the expectations below: 32 beams of 1024 columns at 10 turns a
        // second make 32 × 1024 × 10 = 327,680 rays a second.
        File.WriteAllText(file, """{ "name": "Test-32", "uniform": { "top": 10, "bottom": -20, "count": 32 }, "columns": 1024, "rotationHz": 10, "maxRange": 100, "rangeNoise": 0.02 }""");
        try
        {
            // 120 frames of 1/60 s are two seconds, or twenty turns at 10 Hz, so a last full
            // revolution exists to report on.
            var r = AppProcess.Run("--headless", "--scene", "Street", "--sensor", file, "--threads", "3", "--frames", "120", "--stats", "-");
            Assert.True(r.ExitCode == 0, r.StdErr);
            using var doc = JsonDocument.Parse(r.StdOut);
            var root = doc.RootElement;
            Assert.Equal(0, root.GetProperty("errors").GetInt32());
            var sensor = root.GetProperty("sensors").GetProperty("Sensor Mount");
            Assert.Equal("Test-32", sensor.GetProperty("profile").GetString());
            Assert.Equal(3, sensor.GetProperty("threads").GetInt32());
            Assert.Equal(327_680, sensor.GetProperty("raysPerSecond").GetDouble(), 0);
            // One revolution casts 32 × 1024 = 32,768 rays. The upper bound of 32,767 demands that
            // at least one of them misses, and the hit fraction below 1 says the same.
            Assert.InRange(sensor.GetProperty("pointsLastRevolution").GetInt32(), 1, 32 * 1024 - 1);
            double hit = sensor.GetProperty("hitFraction").GetDouble();
            Assert.True(hit is > 0 and < 1, $"hit fraction {hit}");
            // Only the length of the hash is checked, so a change to the scene or the noise does
            // not break this test.
            Assert.Equal(16, sensor.GetProperty("lastRevolutionHash").GetString()!.Length);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void UnknownSceneListsTheRegisteredOnes()
    {
        var r = AppProcess.Run("--headless", "--scene", "Nowhere");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Selection", r.StdErr);
        Assert.Contains("Gimbal", r.StdErr);
        // The Probe scene must stay out of the list offered to the user.
        Assert.DoesNotContain("Probe", r.StdErr);
    }

    [Fact]
    public void HelpListsTheOptions()
    {
        var r = AppProcess.Run("--help");
        Assert.Equal(0, r.ExitCode);
        foreach (var flag in new[] { "--scene", "--frames", "--screenshot", "--headless", "--seed", "--size", "--stats", "--input-script", "--stress", "--probe", "--help",
                     "--export", "--export-format", "--export-frame", "--record", "--turns", "--open", "--sensor", "--threads",
                     "--record-format", "--mcap-compression", "--overwrite", "--resume", "--quiet", "--merge" })
            Assert.Contains(flag, r.StdOut);
    }

    /// <summary>
    /// Once with no display named and once with a name no server is expected to answer. The Wayland
    /// variable is cleared in both, so that a Wayland session on the test machine cannot supply the
    /// window.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public void WithoutADisplayTheWindowRefusesCleanly(string? display)
    {
        var r = AppProcess.RunWithEnvironment(
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
            "--probe", "--frames", "1");
        // A code of its own, apart from the 2 for bad arguments, lets a caller tell a missing
        // display from a mistyped option. The message must point to the way to run without one.
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("--headless", r.StdErr);
    }

    /// <summary>The scene toggles sit at the top centre, 8 pixels down, Selection on the left of the first row.</summary>
    // Two rows of three 96-pixel toggles, 4 pixels apart and at their ends: 304 pixels wide, centred.
    private static (float X, float Y) SelectionToggle(int width) => (width / 2f - 152f + 4f + 48f, 8f + 7f + 13f);

    /// <summary>
    /// One toggle and one gap, 100 pixels, to the right of Selection. At a width of 1280 that is x
    /// = 640 against 540, both at y = 28.
    /// </summary>
    private static (float X, float Y) GimbalToggle(int width) => (width / 2f - 152f + 8f + 96f + 48f, 8f + 7f + 13f);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void AScriptSwitchesScenesThroughTheirTogglesHeadless(int width, int height)
    {
        // Positions are worked out from the width because the toggles are centred: at 800 pixels
        // Selection's is x = 300 and Gimbal's x = 400.
        var sel = SelectionToggle(width);
        var gim = GimbalToggle(width);
        string script = Path.Combine(Path.GetTempPath(), $"scanstage-script-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(script, new[]
        {
            "# Gimbal -> Selection -> Gimbal -> Selection, each through the real toggle",
            FormattableString.Invariant($"10 click left {sel.X} {sel.Y}"),
            FormattableString.Invariant($"30 move {gim.X} {gim.Y}"),
            "31 press left",
            "33 release left",
            FormattableString.Invariant($"60 click left {sel.X} {sel.Y}"),
            // Pressed on one toggle and released on another: no change.
            FormattableString.Invariant($"90 move {gim.X} {gim.Y}"),
            "91 press left",
            FormattableString.Invariant($"92 move {sel.X} {sel.Y}"),
            "93 release left",
        });
        try
        {
            // The frame limit lies past the script's last event at frame 93, so the whole script
            // is played before the stats are written.
            var r = AppProcess.Run("--headless", "--frames", "120", "--size", FormattableString.Invariant($"{width}x{height}"),
                "--input-script", script, "--stats", "-");
            Assert.True(r.ExitCode == 0, r.StdErr);
            using var doc = JsonDocument.Parse(r.StdOut);
            var root = doc.RootElement;
            // The click at frame 60 brings Selection back, and the press at 91 must not undo it: a
            // toggle acting on the press alone would leave the run in Gimbal.
            Assert.Equal("Selection", root.GetProperty("scene").GetString());
            Assert.Equal(0, root.GetProperty("errors").GetInt32());
            // The nine script lines other than the comment; a click counts as one event although
            // it presses and releases.
            Assert.Equal(9, root.GetProperty("ui").GetProperty("input").GetInt32());
            Assert.Equal(120, root.GetProperty("frames").GetInt32());
        }
        finally
        {
            File.Delete(script);
        }
    }

    [Fact]
    public void AScriptedRightDragOrbitsTheCameraHeadlessAndTheWheelZooms()
    {
        string script = Path.Combine(Path.GetTempPath(), $"scanstage-script-{Guid.NewGuid():N}.txt");
        try
        {
            (double[] Position, double[] Forward) Camera(params string[] lines)
            {
                // Each call overwrites the same file and starts a new process, so the runs differ
                // only in their script lines.
                File.WriteAllLines(script, lines);
                var r = AppProcess.Run("--headless", "--scene", "Gimbal", "--frames", "30", "--input-script", script, "--stats", "-");
                Assert.True(r.ExitCode == 0, r.StdErr);
                using var doc = JsonDocument.Parse(r.StdOut);
                var camera = doc.RootElement.GetProperty("camera");
                // Copies the numbers into an array, since the JSON document is disposed before the
                // caller compares them.
                double[] Read(string name) => camera.GetProperty(name).EnumerateArray().Select(e => e.GetDouble()).ToArray();
                return (Read("position"), Read("forward"));
            }
            // Nothing grabbable lies under the pointer there, so the drag orbits.
            var still = Camera("0 move 640 400");
            // The pointer is first placed and then moved with the button held, 200 pixels in two
            // steps, since a press without movement would turn nothing.
            var orbited = Camera("0 move 640 400", "2 press right", "3 move 740 400", "4 move 840 400", "6 release right");
            var zoomed = Camera("0 move 640 400", "2 wheel 3");
            Assert.NotEqual(still.Forward, orbited.Forward);
            // The wheel has to move the camera without turning it: the direction equals that of
            // the still run exactly, and only the position differs.
            Assert.Equal(still.Forward, zoomed.Forward);
            Assert.NotEqual(still.Position, zoomed.Position);
        }
        finally
        {
            File.Delete(script);
        }
    }

    /// <summary>
    /// Frames count from 0, so a run that ends in frame 40 reports 41. In the last case, were the
    /// Esc at frame 20 counted, the one at 30 would complete the pair and the run would report 31.
    /// </summary>
    [Fact]
    public void CtrlQOrEscTwiceWithinASecondEndsAScriptedRunAndAnEscThatLeavesAModeDoesNotCount()
    {
        string script = Path.Combine(Path.GetTempPath(), $"scanstage-script-{Guid.NewGuid():N}.txt");
        try
        {
            int FramesRun(params string[] lines)
            {
                File.WriteAllLines(script, lines);
                var r = AppProcess.Run("--headless", "--frames", "200", "--input-script", script, "--stats", "-");
                Assert.True(r.ExitCode == 0, r.StdErr);
                using var doc = JsonDocument.Parse(r.StdOut);
                return doc.RootElement.GetProperty("frames").GetInt32();
            }
            // The presses are 90 frames or 1.5 s apart, too far to count as a pair, so the run
            // goes on to its limit of 200.
            Assert.Equal(200, FramesRun("10 key Esc", "100 key Esc"));
            // Here they are 30 frames or half a second apart, and the second one ends the run.
            Assert.Equal(41, FramesRun("10 key Esc", "40 key Esc"));
            // Ctrl goes down one frame earlier and is never released, so it is still held when Q
            // arrives.
            Assert.Equal(21, FramesRun("19 down Left Ctrl", "20 key Q"));
            // The first Esc leaves the measuring mode (M) and does not count towards quitting.
            Assert.Equal(41, FramesRun("10 key M", "20 key Esc", "30 key Esc", "40 key Esc"));
        }
        finally
        {
            File.Delete(script);
        }
    }

    [Fact]
    public void ABadScriptLineExitsWithTwoNamingTheFileAndLine()
    {
        string script = Path.Combine(Path.GetTempPath(), $"scanstage-script-{Guid.NewGuid():N}.txt");
        // The bad line is the third. The comment line counts too, so the number in the message
        // matches what an editor shows.
        File.WriteAllLines(script, new[] { "# fine", "0 move 1 2", "5 click sideways 1 2" });
        try
        {
            var r = AppProcess.Run("--headless", "--input-script", script);
            Assert.Equal(2, r.ExitCode);
            Assert.Contains(script + ":3:", r.StdErr);
            Assert.Contains("'sideways' is not a button", r.StdErr);

            // This name is never created; a script that cannot be found gets the same exit code as
            // one that cannot be parsed.
            var missing = AppProcess.Run("--headless", "--input-script", script + ".missing");
            Assert.Equal(2, missing.ExitCode);
            Assert.Contains(script + ".missing", missing.StdErr);
        }
        finally
        {
            File.Delete(script);
        }
    }
}
