/*
 * Moves a window through real ImGui frames and checks when WindowSpot reports a change and where
 * it puts a kept place. Frame queues the pointer events, starts the frame, calls Next before Begin
 * and Note inside the window, then returns the window's position. FrameIn does the same in a
 * second session without pointer or Note, standing for a later run.
 */
using System.Numerics;
using ImGuiNET;
using Scanstage.Desktop.Ui.Panels;
using Scanstage.Settings;

namespace Scanstage.Desktop.Tests.Ui;

/// <summary>The program's own windows (log, file browser) through the real ImGui layer: a move is noted when it ends, and the kept place comes back on the screen.</summary>
[Collection(ImGuiTurns.Name)]
public sealed class WindowSpotTests : IDisposable
{
    private readonly ImGuiSession session = new(Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf"));
    /// <summary>
    /// The button state last sent, so that Frame queues a button event only when it changes.
    /// </summary>
    private bool down;

    public void Dispose() => session.Dispose();

    private Vector2 Frame(WindowSpot spot, Vector2 pointer, bool leftDown, int width, int height)
    {
        var io = session.IO;
        io.AddMousePosEvent(pointer.X, pointer.Y);
        if (leftDown != down) io.AddMouseButtonEvent(0, leftDown);
        down = leftDown;
        session.NewFrame(1f / 60f, width, height);
        spot.Next(new Vector2(10f, 300f), new Vector2(400f, 200f), new Vector2(width, height));
        Vector2 at = default;
        if (ImGui.Begin("Log##test", ImGuiWindowFlags.NoSavedSettings | ImGuiWindowFlags.NoCollapse))
        {
            spot.Note();
            at = ImGui.GetWindowPos();
        }
        ImGui.End();
        session.Render();
        return at;
    }

    [Fact]
    public void AMoveIsNotedWhenItEndsAndComesBackOntoASmallerScreen()
    {
        var spot = new WindowSpot("Log");
        // The window opens at (10, 300), so this point is 50 pixels in and 8 down, on the title
        // bar, where a drag moves it.
        var grip = new Vector2(60f, 308f);
        // Idle frames let ImGui place the window and see the pointer over it before the press.
        for (int i = 0; i < 3; i++) Frame(spot, grip, false, 1920, 1080);
        Frame(spot, grip, true, 1920, 1080);
        for (int i = 1; i <= 4; i++) Frame(spot, grip + new Vector2(350f * i, 150f * i), true, 1920, 1080);
        // The window has moved by four steps of (350, 150), but the button is still held, so
        // nothing may be noted yet.
        Assert.False(spot.Changed);
        var dropped = Frame(spot, grip + new Vector2(1400f, 600f), false, 1920, 1080);
        Frame(spot, grip + new Vector2(1400f, 600f), false, 1920, 1080);
        Assert.True(spot.Changed);
        Assert.Equal(new Vector2(10f + 1400f, 300f + 600f), dropped);
        var kept = spot.Spot!.Value;
        Assert.Equal((1410f, 900f), (kept.X, kept.Y));

        // The next run, in a smaller window: the kept place, pulled onto it.
        using var next = new ImGuiSession(null);
        var again = new WindowSpot("Log") { Kept = kept };
        var at = FrameIn(next, again, 800, 600);
        // A window of 400 by 200 kept at (1410, 900) must land at (400, 400), flush with the right
        // and bottom edges.
        Assert.Equal(new Vector2(800f - kept.Width, 600f - kept.Height), at);
    }

    private static Vector2 FrameIn(ImGuiSession s, WindowSpot spot, int width, int height)
    {
        s.NewFrame(1f / 60f, width, height);
        spot.Next(new Vector2(10f, 300f), new Vector2(400f, 200f), new Vector2(width, height));
        ImGui.Begin("Log##test", ImGuiWindowFlags.NoSavedSettings);
        var at = ImGui.GetWindowPos();
        ImGui.End();
        s.Render();
        return at;
    }
}
