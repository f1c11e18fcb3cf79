/*
 * Runs the real program on a virtual display with a small cloud, sends it pointer and key events,
 * and checks the camera in the stats it writes. RunSlow does the slow run and returns the report.
 * The expected values come from elsewhere: a headless scene with the same framing in one test, a
 * short run without gestures in the other. The temporary directory holds the cloud and reports and
 * also selects the settings folder.
 */
using System.Numerics;
using System.Text.Json;
using Scanstage.PointClouds.Viewing;
using Scanstage.Scenes;
using Scanstage.Scenes.Viewer;
using Scanstage.Testing;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>
/// The camera moved by real pointer and key events at five frames a second, as a slow machine
/// runs the program: a double-click focuses on a cloud point, bookmarks are saved and recalled.
/// </summary>
public sealed class CameraNavigationWindowTests : IDisposable
{
    /// <summary>
    /// Gestures wait for this line in the program's output, so no event is sent before the program
    /// listens for it.
    /// </summary>
    private const string Ready = "Input: every button, key and pointer event through XInput2";
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-nav-").FullName;

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    // A 10 m square of points, one every metre, on the files' ground plane off the origin.
    private string WriteCloud()
    {
        string path = Path.Combine(dir, "square.pcd");
        var lines = new List<string>();
        for (int i = 0; i < 11; i++)
            for (int j = 0; j < 11; j++)
                lines.Add($"{10 + i} {j - 5} 0");
        // The header's WIDTH and POINTS must both equal the number of data lines, here 11 x 11 =
        // 121, with x from 10 to 20 and y from -5 to 5.
        File.WriteAllText(path, "VERSION 0.7\nFIELDS x y z\nSIZE 4 4 4\nTYPE F F F\nCOUNT 1 1 1\n"
            + $"WIDTH {lines.Count}\nHEIGHT 1\nVIEWPOINT 0 0 0 1 0 0 0\nPOINTS {lines.Count}\nDATA ascii\n" + string.Join('\n', lines) + "\n");
        return path;
    }

    private JsonElement RunSlow(string cloud, Action<VirtualDisplay.Gesture> gesture)
    {
        string stats = Path.Combine(dir, "stats.json");
        using (var display = VirtualDisplay.Start(1280, 720))
        {
            var run = display.RunGesture(AppProcess.DllPath, dir, g =>
            {
                g.AwaitOutput(Ready);
                gesture(g);
                // Quitting is added after each gesture, so callers must wait for whatever they
                // want to see in the report before they return.
                g.QuitAtOnce();
            }, "--max-fps", "5", "--size", "1280x720", "--stats", stats, "--open", cloud);
            Assert.True(run.ExitCode == 0, $"the program exited with {run.ExitCode}:\n{run.Output}");
        }
        using var report = JsonDocument.Parse(File.ReadAllText(stats));
        // The clone outlives the document, which is disposed when this method returns.
        var root = report.RootElement.Clone();
        // Checked on each slow run, so that a wrong camera is not mistaken for input that was
        // dropped.
        Assert.Equal(0, root.GetProperty("ui").GetProperty("lostInputs").GetInt64());
        return root;
    }

    private static Vector3 Vec(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());

    [OwnDisplayFact]
    public void ADoubleClickOnACloudPointAtFiveFramesASecondMakesItTheOrbitPoint()
    {
        string cloud = WriteCloud();
        // Where the opened cloud's corner point shows, worked out headless from the same framing.
        var document = new CloudDocument();
        document.Open(cloud);
        var (_, scene) = SceneHost.Start(m => SceneRegistry.RegisterAll(m, document), SceneRegistry.Viewer, steps: 2, width: 1280, height: 720);
        var camera = scene.MainCamera!;
        // The point furthest right on the screen, which keeps it well away from the point the
        // camera orbits at the start.
        var corner = OpenedCloudArea.ScenePoints(document.Result!.Cloud).MaxBy(p => camera.WorldToScreenPoint(p).X);
        var s = camera.WorldToScreenPoint(corner);
        // Screen points count y up from the bottom and the pointer counts it down from the top, so
        // a y of 200 becomes 520.
        var at = new Vector2(s.X, 720f - s.Y);
        // The orbit point lies orbitDistance ahead of the camera. It is taken from the untouched
        // scene for comparison with the point clicked.
        var startPivot = camera.Transform.Position + camera.Transform.Forward * camera.orbitDistance;

        var report = RunSlow(cloud, g =>
        {
            g.MoveTo(at);
            // Two clicks 150 ms apart, both inside one 200 ms frame.
            g.ClickFor(1, 140);
            g.ClickFor(1, 10);
            // The slide to the point takes a quarter of a second: a few frames.
            for (int i = 0; i < 4; i++) g.AwaitFrames();
        });
        var cam = report.GetProperty("camera");
        // The two clicks must count as one focus, neither none nor one for each.
        Assert.Equal(1, cam.GetProperty("focuses").GetInt32());
        var pivot = Vec(cam.GetProperty("pivot"));
        Assert.True(Vector3.Distance(pivot, corner) < 0.05f, $"the camera orbits {pivot}, not the point clicked {corner}");
        // Without this the test could pass with the clicks ignored, if the camera had orbited the
        // corner from the start.
        Assert.True(Vector3.Distance(startPivot, corner) > 3f, $"the point clicked {corner} was the orbit point {startPivot} already");
    }

    private const ulong XK_Shift_L = 0xFFE1, XK_3 = 0x0033, XK_7 = 0x0037;

    [OwnDisplayFact]
    public void ABookmarkSavedWithCtrlShiftThreeComesBackWithShiftThreeAndIsKeptInTheSettings()
    {
        string cloud = WriteCloud();
        string first = Path.Combine(dir, "first.json");
        // A run of three frames without gestures gives the pose of the freshly opened view, which
        // is what the bookmark should hold.
        using (var display = VirtualDisplay.Start(1280, 720))
        {
            var run = display.Run(AppProcess.DllPath, new Vector2(5f, 5f), "--size", "1280x720", "--frames", "3", "--stats", first, "--open", cloud);
            Assert.True(run.ExitCode == 0, run.Output);
        }
        var opened = JsonDocument.Parse(File.ReadAllText(first)).RootElement.GetProperty("camera");

        var report = RunSlow(cloud, g =>
        {
            g.MoveTo(new Vector2(640f, 360f));
            // Saved before anything moves the camera. The view from the top that follows is
            // needed, or the recall would have nothing to undo.
            g.ChordQuickly(X11.XK_Control_L, XK_Shift_L, XK_3);
            // Looked at from the top, then back to the saved view.
            g.TapQuickly(XK_7, 1, 5);
            g.ChordQuickly(XK_Shift_L, XK_3);
            // Gives the program a frame to apply the recalled view before it quits and writes its
            // report.
            g.AwaitFrames();
        });
        var cam = report.GetProperty("camera");
        Assert.True(Vector3.Distance(Vec(cam.GetProperty("position")), Vec(opened.GetProperty("position"))) < 0.01f,
            $"the camera stands at {cam.GetProperty("position")}, not where it was saved, {opened.GetProperty("position")}");
        Assert.True(Vector3.Distance(Vec(cam.GetProperty("forward")), Vec(opened.GetProperty("forward"))) < 0.001f);

        // The folder is derived from the same directory that RunSlow passes to the program.
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestSettingsFolder.For(dir), Scanstage.Settings.SettingsFolder.FileName)));
        // Single throws unless exactly one bookmark has slot 3, so a missing or doubled entry
        // fails here.
        var saved = settings.RootElement.GetProperty("bookmarks").GetProperty(SceneRegistry.Viewer).EnumerateArray()
            .Single(b => b.GetProperty("slot").GetInt32() == 3);
        Assert.True(Vector3.Distance(Vec(saved.GetProperty("position")), Vec(opened.GetProperty("position"))) < 0.01f);
    }
}
