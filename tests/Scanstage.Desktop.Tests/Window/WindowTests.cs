using System.Globalization;
using System.Text.Json;
using Scanstage.Scenes;
using Scanstage.Scenes.Common;
using Scanstage.Testing;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>Runs the real program in a window and looks at its screenshot and report.</summary>
public class WindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "scanstage-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    private static bool IsRed(byte r, byte g, byte b) => r > 200 && g < 60 && b < 60;
    private static bool IsGreen(byte r, byte g, byte b) => g > 150 && r < 80 && b < 80;
    private static bool IsBlue(byte r, byte g, byte b) => b > 200 && r < 60 && g < 60;
    private static bool IsMagenta(byte r, byte g, byte b) => r > 150 && b > 150 && g < 80;
    private static bool IsYellow(byte r, byte g, byte b) => r > 200 && g > 200 && b < 80;
    private static bool IsCyan(byte r, byte g, byte b) => g > 150 && b > 150 && r < 80;

    /// <summary>Runs of matching pixels along the row that has the most of them.</summary>
    private static int RunsOnBusiestRow(PngImage img, Func<byte, byte, byte, bool> test)
    {
        int best = -1, bestCount = 0;
        for (int y = 0; y < img.Height; y++)
        {
            int n = img.Count(test, 0, img.Width, y, y + 1);
            if (n > bestCount) { bestCount = n; best = y; }
        }
        if (best < 0) return 0;
        int runs = 0;
        bool inside = false;
        for (int x = 0; x < img.Width; x++)
        {
            var (r, g, b) = img[x, best];
            bool hit = test(r, g, b);
            if (hit && !inside) runs++;
            inside = hit;
        }
        return runs;
    }

    [WindowFact]
    public void ProbeSceneIsPresentedUnmirroredWithEveryTopologyAndBackFacesCulled()
    {
        var png = Path.Combine(dir, "probe.png");
        var json = Path.Combine(dir, "probe.json");
        // Past the warm-up the report's allocation figure starts at (120 frames).
        var r = AppProcess.Run("--probe", "--frames", "180", "--screenshot", png, "--stats", json, "--size", "800x450");
        Assert.True(r.ExitCode == 0, r.StdErr);

        var img = PngImage.Load(png);
        Assert.Equal((800, 450), (img.Width, img.Height));
        int half = img.Width / 2;
        // The red cube stands at +X before a camera looking along +Z: right half only.
        Assert.True(img.Count(IsRed, half) > 500, "red cube missing from the right half");
        Assert.Equal(0, img.Count(IsRed, 0, half));
        // Lines and points draw in their colours; lines on the left, points on the right.
        Assert.True(img.Count(IsGreen, 0, half) > 300, "green line pixels missing");
        Assert.True(img.Count(IsYellow, half) > 50, "yellow points missing");
        // A 4-unit line dashed every 0.25 units shows about eight dashes, whatever its pieces.
        Assert.InRange(RunsOnBusiestRow(img, IsCyan), 6, 10);
        // The quad facing the camera shows; the one facing away is culled.
        Assert.True(img.Count(IsBlue, 0, half) > 500, "front-facing quad missing");
        Assert.Equal(0, img.Count(IsMagenta));
        // Right way up: the front quad is above the lines (smaller row numbers).
        Assert.True(img.Count(IsBlue, 0, half, 0, img.Height / 2) > img.Count(IsBlue, 0, half, img.Height / 2));
        Assert.True(img.Count(IsGreen, 0, half, img.Height / 2) > img.Count(IsGreen, 0, half, 0, img.Height / 2));

        using var doc = JsonDocument.Parse(File.ReadAllText(json));
        Assert.Equal("Probe", doc.RootElement.GetProperty("scene").GetString());
        Assert.Equal(180, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
        // The probe reloads itself early, so all of the above was drawn after a scene change.
        Assert.Equal(2, doc.RootElement.GetProperty("sceneLoads").GetInt32());
        Assert.Equal(0, doc.RootElement.GetProperty("renderer").GetProperty("allocatedBytesPerFrame").GetDouble());
        // The whole frame too: the scene's tick, the window's input, drawing and swap.
        Assert.Equal(0, doc.RootElement.GetProperty("allocatedBytesPerFrame").GetDouble());
    }

    [WindowFact]
    public void AnOverlayLineShowsThroughTheQuadThatHidesAPlainOne()
    {
        var png = Path.Combine(dir, "overlay.png");
        var r = AppProcess.Run("--probe", "--frames", "20", "--screenshot", png, "--size", "800x450");
        Assert.True(r.ExitCode == 0, r.StdErr);
        var img = PngImage.Load(png);

        // The grey quad sits in the bottom quarter, right of the middle (under the label's grey edges); find its rectangle.
        static bool IsGrey(byte r, byte g, byte b) => r is > 100 and < 160 && Math.Abs(r - g) < 8 && Math.Abs(r - b) < 8;
        int x0 = img.Width, x1 = -1, y0 = img.Height, y1 = -1;
        for (int y = img.Height * 3 / 4; y < img.Height; y++)
            for (int x = img.Width / 2; x < img.Width; x++)
            {
                var (pr, pg, pb) = img[x, y];
                if (!IsGrey(pr, pg, pb)) continue;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
                y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
            }
        Assert.True(x1 - x0 > 20 && y1 - y0 > 20, "the grey quad is missing");

        // Loose on purpose: a line's edge pixels are partly the colour behind it.
        static bool IsOrange(byte r, byte g, byte b) => r > 170 && r - g > 40 && g - b > 40;
        static bool IsViolet(byte r, byte g, byte b) => b > r + 40 && b > g + 60;
        int inside(Func<byte, byte, byte, bool> test) => img.Count(test, x0 + 2, x1 - 1, y0 + 2, y1 - 1);
        int beside(Func<byte, byte, byte, bool> test) =>
            img.Count(test, 0, x0 - 2, y0, y1 + 1) + img.Count(test, x1 + 3, img.Width, y0, y1 + 1);

        Assert.True(inside(IsOrange) > 40, $"only {inside(IsOrange)} orange pixels on the quad: the overlay lines are hidden");
        Assert.Equal(0, inside(IsViolet));
        // Both kinds draw where the quad does not cover them.
        Assert.True(beside(IsOrange) > 40, "the overlay lines are missing beside the quad");
        Assert.True(beside(IsViolet) > 40, "the plain lines are missing beside the quad");
    }

    [WindowFact]
    public void GimbalSceneDrawsAndReportsItself()
    {
        var png = Path.Combine(dir, "gimbal.png");
        var r = AppProcess.Run("--scene", "Gimbal", "--frames", "10", "--screenshot", png, "--stats", "-");
        Assert.True(r.ExitCode == 0, r.StdErr);

        var img = PngImage.Load(png);
        var first = img[0, 0];
        Assert.True(img.Count((rr, gg, bb) => (rr, gg, bb) != first) > img.Width * img.Height / 20, "the screenshot is one flat colour");

        using var doc = JsonDocument.Parse(r.StdOut);
        var root = doc.RootElement;
        Assert.Equal("Gimbal", root.GetProperty("scene").GetString());
        Assert.True(root.GetProperty("frameMs").GetProperty("p50").GetDouble() > 0);
        Assert.True(root.GetProperty("submitMs").GetProperty("p95").GetDouble() > 0);
    }

    [WindowFact]
    public void AShaderThatFailsToCompileLogsOneErrorAndOnlyItsMeshesGo()
    {
        // A private copy of the build output, with the unlit shader broken.
        var source = Path.GetDirectoryName(AppProcess.DllPath)!;
        var copy = Path.Combine(dir, "app");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.WriteAllText(Path.Combine(copy, "Shaders", "Unlit.frag"), "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = nonsense; }\n");

        var png = Path.Combine(dir, "broken.png");
        var r = AppProcess.RunDll(Path.Combine(copy, "Scanstage.Desktop.dll"), TimeSpan.FromSeconds(120),
            "--probe", "--frames", "20", "--screenshot", png, "--stats", "-");
        Assert.True(r.ExitCode == 0, r.StdErr);
        var errorLines = r.StdErr.Split('\n').Where(l => l.Contains("error:") && l.Contains("Shader 'Unlit'")).ToList();
        Assert.Single(errorLines);
        Assert.Contains("fragment", errorLines[0]);
        using var doc = JsonDocument.Parse(r.StdOut);
        Assert.Equal(1, doc.RootElement.GetProperty("errors").GetInt32());

        var img = PngImage.Load(png);
        Assert.Equal(0, img.Count(IsRed));
        Assert.True(img.Count(IsGreen) > 300, "meshes of other shaders still draw");
    }

    [WindowFact]
    public void StaticMeshesUploadOnceAndAChangingCloudSendsOnlyItsPositions()
    {
        const int frames = 60;
        var r = AppProcess.Run("--probe", "--stress", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--stats", "-");
        Assert.True(r.ExitCode == 0, r.StdErr);
        using var doc = JsonDocument.Parse(r.StdOut);
        var root = doc.RootElement;
        var renderer = root.GetProperty("renderer");
        int loads = root.GetProperty("sceneLoads").GetInt32();
        int meshes = renderer.GetProperty("meshes").GetInt32();
        long attributes = renderer.GetProperty("attributeUploads").GetInt64();
        long indices = renderer.GetProperty("indexUploads").GetInt64();
        long positions = renderer.GetProperty("positionUploads").GetInt64();
        // Every mesh goes up whole once per scene load, and only then.
        Assert.Equal(loads * meshes, attributes);
        Assert.Equal(attributes, indices);
        // The stress cloud moves every frame: its positions, and nothing else, follow.
        Assert.InRange(positions, attributes + frames - 10, attributes + frames);
        Assert.Equal(27150, root.GetProperty("stress").GetProperty("points").GetInt32());
    }

    [WindowFact]
    public void AScreenshotThatCannotBeWrittenFailsTheRun()
    {
        var blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        var r = AppProcess.Run("--probe", "--frames", "2", "--screenshot", Path.Combine(blocker, "shot.png"));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("could not be saved", r.StdErr);
    }

    [WindowFact]
    public void AScriptDrivesTheWindowAsItDoesHeadless()
    {
        // The Selection toggle at the top centre of an 800-pixel window, where the scene's own
        // layout puts it; F1 opens the help on the way.
        var (_, gimbal) = SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Gimbal, width: 800, height: 450);
        var rect = gimbal.Find(SceneSwitching.SelectionToggleName)!.GetComponent<Engine.Widgets.Toggle>()!.GetScreenRect(800, 450);
        int x = (int)(rect.X + rect.Height / 2f), y = (int)(rect.Y + rect.Height / 2f);
        string script = Path.Combine(dir, "input.txt");
        File.WriteAllLines(script, new[] { "5 key F1", "6 key Esc", $"10 click left {x} {y}", "20 wheel 1" });
        string json = Path.Combine(dir, "stats.json");
        var r = AppProcess.Run("--frames", "40", "--size", "800x450", "--input-script", script, "--stats", json);
        Assert.True(r.ExitCode == 0, r.StdErr);
        using var doc = JsonDocument.Parse(File.ReadAllText(json));
        Assert.Equal("Selection", doc.RootElement.GetProperty("scene").GetString());
        Assert.Equal(4, doc.RootElement.GetProperty("ui").GetProperty("input").GetInt32());
        Assert.Equal(40, doc.RootElement.GetProperty("frames").GetInt32());
    }
}
