using System.Numerics;
using System.Text.Json;
using Scanstage.Engine.Widgets;
using Scanstage.PointClouds;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>The Viewer's "Open…" file browser used with real clicks: into a folder, onto a file, and the file is open.</summary>
public sealed class FileBrowserWindowTests : IDisposable
{
    private const int Width = 800, Height = 600;
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-browser-").FullName;

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [OwnDisplayFact]
    public void AFileIsOpenedThroughTheBrowserByClickingIntoItsFolderAndOntoIt()
    {
        // The browser starts in the working folder, which holds one folder with one cloud in it.
        string clouds = Directory.CreateDirectory(Path.Combine(dir, "clouds")).FullName;
        string file = Path.Combine(clouds, "three.pcd");
        PointCloudFile.Write(file, PointCloudData.Unorganized([new CloudPoint(1f, 0f, 0f), new CloudPoint(0f, 1f, 0f), new CloudPoint(0f, 0f, 1f)]));
        string stats = Path.Combine(dir, "stats.json");
        string[] args = ["--scene", "Viewer", "--size", $"{Width}x{Height}", "--stats", stats];

        using var display = VirtualDisplay.Start(Width, Height);
        var first = display.RunGesture(AppProcess.DllPath, dir, g => g.Quit(), args);
        Assert.True(first.ExitCode == 0, first.Output);
        var viewer = ViewerPanel(stats);
        // "Open…" is the row above "Export scan", the panel's last while no file has been opened.
        var open = new Vector2(viewer.X + viewer.Width / 2f,
            viewer.Y + viewer.Height - PanelMetrics.Padding - PanelMetrics.RowHeight - PanelMetrics.RowGap - PanelMetrics.RowHeight / 2f);
        // The browser stands in the middle of the window; its first entry is the row under "Up".
        float w = MathF.Min(Width - 40f, 560f), h = MathF.Min(Height - 80f, 460f);
        var firstEntry = new Vector2((Width - w) / 2f + 60f, (Height - h) / 2f + 80f);

        string? shown = null;
        var run = display.RunGesture(AppProcess.DllPath, dir, g =>
        {
            g.Click(open);
            shown = g.Screenshot();
            g.Click(firstEntry);
            g.Click(firstEntry);
            g.AwaitFrames();
            g.Quit();
        }, args);
        Assert.True(run.ExitCode == 0, run.Output);

        using var report = JsonDocument.Parse(File.ReadAllText(stats));
        var opened = report.RootElement.GetProperty("open");
        Assert.Equal(file, opened.GetProperty("file").GetString());
        Assert.Equal(3, opened.GetProperty("points").GetInt32());
        Assert.Equal("Viewer", report.RootElement.GetProperty("scene").GetString());
        Assert.Contains("Opened " + file, run.Output, StringComparison.Ordinal);
        // The browser was up, over the scene, when the screenshot was taken: its title bar's blue across the top of its box.
        static bool TitleBlue(byte r, byte g, byte b) => b > 70 && b > r + 25 && g > r;
        int title = PngImage.Load(shown!).Count(TitleBlue, (int)((Width - w) / 2f) + 150, (int)((Width + w) / 2f) - 40, (int)((Height - h) / 2f) + 4, (int)((Height - h) / 2f) + 20);
        Assert.True(title > 1000, $"only {title} title-bar pixels where the browser should be");
    }

    private static (float X, float Y, float Width, float Height) ViewerPanel(string stats)
    {
        using var report = JsonDocument.Parse(File.ReadAllText(stats));
        var p = report.RootElement.GetProperty("ui").GetProperty("panels").EnumerateArray().First(p => p.GetProperty("title").GetString() == "Viewer");
        return (p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle(), p.GetProperty("width").GetSingle(), p.GetProperty("height").GetSingle());
    }
}
