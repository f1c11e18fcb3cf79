using System.Numerics;
using System.Text.Json;
using Scanstage.Desktop.Tests.Ui;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Widgets;
using Scanstage.Scenes;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>
/// The panels as the real window places them: the report's ui section lists every panel window,
/// and at each supported size none of them covers what its scene is about.
/// </summary>
[Collection(ImGuiTurns.Name)]
public sealed class PanelWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "scanstage-panels-" + Guid.NewGuid().ToString("N"));

    public PanelWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static readonly (int W, int H)[] Sizes = { (1280, 720), (800, 600), (1920, 1080) };

    // A display of its own: a 1920x1080 window on the shared one would cover the windows of
    // other tests that read their screenshots.
    [OwnDisplayFact]
    public void ReportedPanelsLeaveEverySubjectInViewAtEachSize()
    {
        var problems = new List<string>();
        using var display = VirtualDisplay.Start(1920, 1080);
        foreach (var sceneName in new[] { SceneRegistry.Gimbal, SceneRegistry.Selection })
        {
            foreach (var (w, h) in Sizes)
            {
                var stats = Path.Combine(dir, $"{sceneName}-{w}.json");
                var r = display.Run(AppProcess.DllPath, new Vector2(w - 2f, h / 2f), "--scene", sceneName, "--frames", "20", "--size", $"{w}x{h}", "--stats", stats);
                Assert.True(r.ExitCode == 0, r.Output);
                using var doc = JsonDocument.Parse(File.ReadAllText(stats));
                var ui = doc.RootElement.GetProperty("ui");
                Assert.False(ui.GetProperty("hidden").GetBoolean());
                var panels = ui.GetProperty("panels").EnumerateArray().ToList();
                Assert.True(panels.Count >= 3, $"{sceneName} at {w}x{h} reports {panels.Count} panels");

                // The subjects as the scene's default camera sees them at this size.
                var runner = new HeadlessRunner(width: w, height: h);
                SceneRegistry.RegisterAll(runner.Loop.Scenes);
                var scene = runner.Load(sceneName)!;
                runner.Step();
                foreach (var p in panels)
                {
                    var title = p.GetProperty("title").GetString();
                    var rect = new ScreenRect((float)p.GetProperty("x").GetDouble(), (float)p.GetProperty("y").GetDouble(),
                        (float)p.GetProperty("width").GetDouble(), (float)p.GetProperty("height").GetDouble());
                    Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.Right <= w + 0.5f && rect.Bottom <= h + 0.5f, $"{title} {rect} leaves the {w}x{h} window");
                    foreach (var name in PanelLayoutTests.Subjects[sceneName])
                    {
                        var s = PanelLayoutTests.Projected(scene, name);
                        if (rect.X < s.Right && s.X < rect.Right && rect.Y < s.Bottom && s.Y < rect.Bottom)
                            problems.Add($"{sceneName} {w}x{h}: '{title}' {rect} covers {name} {s}");
                    }
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
