/*
 * Plays through the Gimbal scene's bench of interactables with a scripted pointer: using the cube
 * and the lamp switch, then dragging a sphere onto a snap zone and off again. The nested Bench
 * starts the scene, aims the pointer at world positions through the main camera and sends button
 * changes frame by frame. The tests then compare material colours, the counter label and the log
 * with what they were before.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Input;
using Scanstage.Engine.Interaction;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Scenes;
using Scanstage.Scenes.Common;
using Scanstage.Scenes.Gimbal;
using Scanstage.Testing;

namespace Scanstage.Scenes.Tests.Gimbal;

/// <summary>The bench of interactables in the "Gimbal" scene, driven by a scripted pointer.</summary>
public class InteractionBenchTests
{
    /// <summary>Scripted pointer over the real Gimbal scene, aimed through its main camera.</summary>
    private sealed class Bench
    {
        public readonly HeadlessRunner Runner = SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Gimbal, steps: 2).Runner;

        public Scene Scene => Runner.Scene!;
        public SceneObject Object(string name) => Scene.FindIncludingInactive(name)!;
        /// <summary>
        /// Reads the material at the time of the call, so a test has to take its "before" colour
        /// ahead of the click.
        /// </summary>
        public Color ColorOf(string name) => Object(name).GetComponent<MeshRenderer>()!.SharedMaterial!.GetColor(Material.Props.Color);
        public string Counters => Object(InteractionBench.CounterLabelName).GetComponent<TextLabel>()!.text;

        /// <summary>The scene's camera yaws with the pointer, so aim a few times until the aim holds.</summary>
        public void PointAt(Vector3 world)
        {
            for (int i = 0; i < 6; i++)
            {
                // Projected anew on each pass, because the step below can turn the camera and
                // leave the last screen point off the target.
                var p = Scene.MainCamera!.WorldToScreenPoint(world);
                Runner.SetPointer(p.X, p.Y);
                Runner.Step();
            }
        }

        /// <summary>
        /// Sends one button change and runs one frame, so press and release fall in separate
        /// frames. With PointAt between the two calls it becomes a drag.
        /// </summary>
        public void Click(PointerButton button, bool down)
        {
            Runner.SetButton(down, button);
            Runner.Step();
        }
    }

    [Fact]
    public void ClickingTheCubeRecoloursItAndTheLampSwitchLightsTheBulb()
    {
        var bench = new Bench();
        var before = bench.ColorOf(InteractionBench.UseCubeName);
        bench.PointAt(bench.Object(InteractionBench.UseCubeName).Transform.Position);
        bench.Click(PointerButton.Primary, true);
        bench.Click(PointerButton.Primary, false);
        Assert.NotEqual(before, bench.ColorOf(InteractionBench.UseCubeName));

        var bulbOff = bench.ColorOf(InteractionBench.LampBulbName);
        bench.PointAt(bench.Object(InteractionBench.LampSwitchName).Transform.Position);
        bench.Click(PointerButton.Primary, true);
        bench.Click(PointerButton.Primary, false);
        Assert.NotEqual(bulbOff, bench.ColorOf(InteractionBench.LampBulbName));
        // The counters add up over the whole bench: the cube and the lamp switch were each touched
        // once and used once, which gives 2 and 2.
        Assert.Contains("Used 2", bench.Counters);
        Assert.Contains("Touched 2", bench.Counters);
        Assert.Contains("Lamp on", bench.Counters);
    }

    [Fact]
    public void DraggingTheSphereOntoThePadSnapsItAndLogsIt()
    {
        var bench = new Bench();
        var sphere = bench.Object(InteractionBench.SnapSphereName);
        var zone = bench.Object(InteractionBench.DropZoneName).GetComponent<SnapZone>()!;
        var padBefore = bench.ColorOf(InteractionBench.DropZonePadName);
        // Remembers how long the log is, so that lines written while the scene started are skipped
        // in the check below.
        int logBefore = bench.Runner.Loop.Log.Lines.Count;

        bench.PointAt(sphere.Transform.Position);
        // The secondary button grabs and carries; the primary one, in the other test, uses what it
        // points at.
        bench.Click(PointerButton.Secondary, true);
        bench.PointAt(zone.Transform.Position);
        // The last aim is 0.2 above the zone, so the exact match with the zone's position after
        // the release shows the snap placing the sphere.
        bench.PointAt(zone.Transform.Position + new Vector3(0f, 0.2f, 0f));
        bench.Click(PointerButton.Secondary, false);

        Assert.Same(sphere, zone.SnappedObject);
        Assert.Equal(zone.Transform.Position, sphere.Transform.Position);
        Assert.NotEqual(padBefore, bench.ColorOf(InteractionBench.DropZonePadName));
        Assert.Contains("Snapped 1", bench.Counters);
        var lines = bench.Runner.Loop.Log.Lines.Skip(logBefore).Select(l => l.Text).ToList();
        // Other log lines are filtered out and the rest compared as a sequence, which checks the
        // order and also that each event was logged just once during the drag.
        Assert.Equal(new[] { "Touched", "Grabbed", "Snapped" }, lines.Where(l => l is "Touched" or "Grabbed" or "Snapped"));

        // Grabbing it out again frees the zone and greys the pad.
        bench.PointAt(sphere.Transform.Position);
        bench.Click(PointerButton.Secondary, true);
        // The button is still down here: the zone lets go at the grab, without waiting for the
        // sphere to be moved or released.
        Assert.Null(zone.SnappedObject);
        Assert.Equal(padBefore, bench.ColorOf(InteractionBench.DropZonePadName));
        Assert.Contains("UnSnapped", bench.Runner.Loop.Log.Lines.Select(l => l.Text));
    }
}
