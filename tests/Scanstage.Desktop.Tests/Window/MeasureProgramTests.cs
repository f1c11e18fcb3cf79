/*
 * Runs the program headless with a scripted key press and three clicks, then checks its JSON
 * report against itself: the reported distance must match one recomputed from the hit points
 * listed beside it, so no expected coordinates are kept here.
 */
using System.Text.Json;

namespace Scanstage.Desktop.Tests.Window;

public class MeasureProgramTests
{
    [Fact]
    public void AScriptedDistanceOnTheGroundIsTheDistanceBetweenTheReportedHits()
    {
        // GetTempFileName already creates the file on disk, so the finally block deletes it even
        // when an assertion fails.
        string script = Path.GetTempFileName();
        try
        {
            // M, then two clicks on open ground of the Gimbal floor, a third for the angle.
            File.WriteAllLines(script, new[] { "10 key M", "20 click left 250 520", "30 click left 620 480", "40 click left 700 330" });
            var r = AppProcess.Run("--headless", "--scene", "Gimbal", "--size", "1280x720", "--frames", "60",
                "--input-script", script, "--stats", "-");
            // Checked before parsing, so a failed run shows its error output instead of a JSON
            // exception.
            Assert.True(r.ExitCode == 0, r.StdErr);
            using var doc = JsonDocument.Parse(r.StdOut);
            var measures = doc.RootElement.GetProperty("measure");
            // Three clicks give two entries: points one and two make the distance, all three the
            // angle.
            Assert.Equal(2, measures.GetArrayLength());

            var distance = measures[0];
            Assert.Equal("distance", distance.GetProperty("kind").GetString());
            Assert.Equal("m", distance.GetProperty("unit").GetString());
            var a = Point(distance, 0);
            var b = Point(distance, 1);
            // Both hits lie on the floor, and the value is the distance between them to 1 mm.
            Assert.InRange(a[1], -1e-3, 1e-3);
            Assert.InRange(b[1], -1e-3, 1e-3);
            double expected = Math.Sqrt(Math.Pow(a[0] - b[0], 2) + Math.Pow(a[1] - b[1], 2) + Math.Pow(a[2] - b[2], 2));
            Assert.InRange(distance.GetProperty("value").GetDouble(), expected - 1e-3, expected + 1e-3);
            // Two identical hits would give 0 for both distances and pass the comparison above.
            Assert.True(expected > 1, "the two clicks picked the same place");

            var angle = measures[1];
            Assert.Equal("angle", angle.GetProperty("kind").GetString());
            Assert.Equal("°", angle.GetProperty("unit").GetString());
            Assert.Equal(3, angle.GetProperty("points").GetArrayLength());
        }
        finally
        {
            File.Delete(script);
        }
    }

    private static double[] Point(JsonElement measure, int index)
    {
        // Coordinates are read by position as x, y, z, so index 1 is the height tested against the
        // floor.
        var p = measure.GetProperty("points")[index];
        return new[] { p[0].GetDouble(), p[1].GetDouble(), p[2].GetDouble() };
    }
}
