using Raylib_cs;
using Scanstage.Desktop.Rendering;
using Scanstage.Desktop.Ui;
using Scanstage.Engine.Runtime.Measuring;

namespace Scanstage.Desktop.Hosting;

internal sealed partial class DesktopApp
{
    private readonly HashSet<string> reportedFaults = new(StringComparer.Ordinal);
    private int clipboardVersion;

    /// <summary>Hands text a component copied to the system clipboard.</summary>
    private void CopyClipboardOut()
    {
        var clip = loop.Clipboard;
        if (clip.Version == clipboardVersion) return;
        clipboardVersion = clip.Version;
        Raylib.SetClipboardText(clip.Text);
    }

    private void Loop()
    {
        long frame = 0;
        while (true)
        {
            bool last = quit || WindowLossWatch.Lost is not null || Raylib.WindowShouldClose() || (options.Frames is int n && frame + 1 >= n);
            long start = TickClock.Now;
            float dt = frame == 0 ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.25f);

            frameAllocation.BeginFrame();
            SyncScreen();
            int w = loop.Screen.Width, h = loop.Screen.Height;
            long allocStart = GC.GetAllocatedBytesForCurrentThread();
            long allocInput = 0;
            try
            {
                HandleInput(dt, w, h);
                allocInput = GC.GetAllocatedBytesForCurrentThread() - allocStart;
                long tickStart = TickClock.Now;
                loop.Tick(dt);
                tickMs.Add(Ms(TickClock.Now - tickStart));
                CopyClipboardOut();
            }
            catch (Exception ex)
            {
                ReportOnce(ex, "input and update");
            }
            allocStart = GC.GetAllocatedBytesForCurrentThread();

            long submitStart = TickClock.Now;
            Raylib.BeginDrawing();
            try
            {
                Draw(submitStart, dt, w, h);
            }
            catch (Exception ex)
            {
                SceneRenderer.RestoreState();
                ReportOnce(ex, "drawing");
            }
            Rlgl.DrawRenderBatchActive();
            stats.AddSubmit(Ms(TickClock.Now - submitStart));
            hostAllocation.Count(frame, allocInput + GC.GetAllocatedBytesForCurrentThread() - allocStart);

            // A saved picture is a one-off, not the frame's steady cost.
            long shotStart = GC.GetAllocatedBytesForCurrentThread();
            TakeScreenshots(last);
            frameAllocation.Skip(GC.GetAllocatedBytesForCurrentThread() - shotStart);
            Raylib.EndDrawing();
            frameAllocation.EndFrame(frame);
            double frameMs = Ms(TickClock.Now - start);
            stats.AddFrame(frameMs);
            frameTimes.Add(frameMs);
            frame++;
            if (last) break;
        }
    }

    private void Draw(long submitStart, float dt, int w, int h)
    {
        var scene = loop.ActiveScene;
        var camera = scene?.MainCamera;
        if (!ReferenceEquals(camera, cameraControl.Camera)) cameraControl.Attach(camera);
        Raylib.ClearBackground(UiStyle.ToRaylib(camera?.backgroundColor ?? new Engine.Mathematics.Color(0.09f, 0.1f, 0.12f)));
        if (scene is not null)
        {
            if (camera is not null)
            {
                renderer.Render(scene, camera, loop.Time.Now);
                meshMs.Add(Ms(TickClock.Now - submitStart));
                worldLabels.Draw(scene, camera, text, w, h);
            }
        }
        cloudLegend.Draw(scene, text, w, h);
        hud.CountFrame(dt);
        DrawPanels(w, h);
        hud.Draw(text, w, h);
    }

    /// <summary>A fault of the window's own is logged once per kind and the program goes on.</summary>
    private void ReportOnce(Exception ex, string stage)
    {
        if (reportedFaults.Add(ex.GetType().FullName + ": " + ex.Message))
            loop.Log.Error($"{ex.GetType().Name} in the window's {stage}: {ex.Message}");
    }
}
