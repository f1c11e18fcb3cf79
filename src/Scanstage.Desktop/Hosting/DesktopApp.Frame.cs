/*
 * Runs the window's frames one after another until something asks to stop. Loop has the driver
 * update first, then times the drawing, takes screenshots and presents the picture, while Draw
 * layers the scene, its overlays and the panels. Both work on the active scene as the update left
 * it.
 */
using Raylib_cs;
using Scanstage.Desktop.Rendering;
using Scanstage.Desktop.Ui;
using Scanstage.Engine.Runtime.Measuring;

namespace Scanstage.Desktop.Hosting;

internal sealed partial class DesktopApp
{
    /// <summary>
    /// The clipboard version last handed to the system; an unchanged version means nothing new to
    /// copy.
    /// </summary>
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
        while (true)
        {
            long frame = driver.Frame;
            // Settled before the frame runs, so the last frame is still drawn in full and its
            // screenshot can be taken. Frames count from 0: with a limit of 3, frame 2 is the
            // last.
            bool last = driver.QuitRequested || WindowLossWatch.Lost is not null || Raylib.WindowShouldClose() || (options.Frames is int n && frame + 1 >= n);
            // The first frame has no predecessor to measure, so it gets a nominal step. A stall of
            // 2 seconds is passed on as 0.25.
            float dt = frame == 0 ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.25f);

            driver.BeginFrame();
            SyncScreen();
            int w = loop.Screen.Width, h = loop.Screen.Height;
            driver.Update(dt, WallSeconds);
            hud.WallSeconds = WallSeconds;
            hud.QuitArmed = driver.QuitGate.IsArmed(WallSeconds);
            CopyClipboardOut();

            long allocStart = GC.GetAllocatedBytesForCurrentThread();
            long submitStart = TickClock.Now;
            Raylib.BeginDrawing();
            try
            {
                Draw(submitStart, dt, w, h);
            }
            catch (Exception ex)
            {
                // Drawing may have stopped midway with render state changed; it is restored here
                // because the frame still carries on to EndDrawing.
                SceneRenderer.RestoreState();
                driver.ReportOnce(ex, "drawing");
            }
            // Flushes raylib's queued draws so they count in the submit time and are in the
            // picture a screenshot reads.
            Rlgl.DrawRenderBatchActive();
            driver.Stats.AddSubmit(Ms(TickClock.Now - submitStart));
            hostAllocation.Count(frame, driver.InputAllocated + GC.GetAllocatedBytesForCurrentThread() - allocStart);

            // A saved picture is a one-off, not the frame's steady cost.
            long shotStart = GC.GetAllocatedBytesForCurrentThread();
            TakeScreenshots(last);
            driver.SkipAllocation(GC.GetAllocatedBytesForCurrentThread() - shotStart);
            Raylib.EndDrawing();
            frameTimes.Add(driver.EndFrame());
            if (last) break;
        }
    }

    private void Draw(long submitStart, float dt, int w, int h)
    {
        var scene = loop.ActiveScene;
        var camera = scene?.MainCamera;
        // Compared by reference, so a scene change or a lost camera (null) also re-attaches the
        // control.
        if (!ReferenceEquals(camera, driver.CameraControl.Camera)) driver.CameraControl.Attach(camera);
        Raylib.ClearBackground(UiStyle.ToRaylib(camera?.backgroundColor ?? new Engine.Mathematics.Color(0.09f, 0.1f, 0.12f)));
        if (scene is not null)
        {
            if (camera is not null)
            {
                renderer.Render(scene, camera, loop.Time.Now);
                // Counted from before BeginDrawing, so it includes the clear as well as the
                // scene's rendering.
                meshMs.Add(Ms(TickClock.Now - submitStart));
                worldLabels.Draw(scene, camera, text, w, h);
            }
        }
        cloudLegend.Draw(scene, text, w, h);
        if (!panels.Hidden) scaleBar.Draw(scene, driver.CameraControl, text, w, h, panels.Panels, hud.ShowHud ? status.Box : null);
        pointLabelTip.Draw(scene, text, w, h);
        hud.CountFrame(dt);
        DrawPanels(w, h);
        hud.Draw(text, w, h);
    }
}
