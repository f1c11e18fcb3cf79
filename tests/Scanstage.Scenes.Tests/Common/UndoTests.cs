/*
 * Drives undo and redo through scripted key chords in full scenes, one test per kind of change:
 * measures, strokes and clip settings. Each test starts its own scene, makes changes through the
 * tool or its controls, then sends chords with Chord and checks the tool's state rather than the
 * history's contents. The measure and stroke tests use the Selection scene, the clip test the
 * Street scene.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Input;
using Scanstage.Engine.Widgets;
using Scanstage.PointClouds.Display;
using Scanstage.Scenes.Selection;
using Scanstage.Testing;
using Scanstage.Tools.Measure;
using Scanstage.Tools.Undo;
using Scanstage.Wire;

namespace Scanstage.Scenes.Tests.Common;

/// <summary>Ctrl+Z and Ctrl+Shift+Z over measures, strokes and clip changes, with scripted keys.</summary>
public class UndoTests
{
    /// <summary>
    /// Holds the modifiers and the key down together for one frame, then releases them all and runs
    /// a second frame. That second frame lets the release be seen, so a following Chord with the
    /// same key counts as a new press.
    /// </summary>
    private static void Chord(HeadlessRunner runner, Key key, bool shift = false)
    {
        runner.SetKey(Key.LeftControl, true);
        if (shift) runner.SetKey(Key.LeftShift, true);
        runner.SetKey(key, true);
        runner.Step();
        runner.SetKey(key, false);
        runner.SetKey(Key.LeftShift, false);
        runner.SetKey(Key.LeftControl, false);
        runner.Step();
    }

    [Fact]
    public void MeasuresComeAndGoWithUndoAndRedoAndAClearIsOneStep()
    {
        var (runner, scene) = SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Selection);
        var tool = scene.FindComponent<MeasureTool>()!;
        tool.Active = true;
        Assert.True(tool.AddPoint(new Vector3(0f, 0f, -8f)));
        Assert.True(tool.AddPoint(new Vector3(3f, 0f, -8f)));
        // Height mode completes a measure with a single point, where a distance takes two. The
        // three points therefore give two measures: a distance of 3 and a height.
        tool.HeightMode = true;
        Assert.True(tool.AddPoint(new Vector3(-5f, 1f, -8f)));
        Assert.Equal(2, tool.Measures.Count);

        Chord(runner, Key.Z);
        // Undo takes the newest change first, so the height goes and the distance stays.
        var left = Assert.Single(tool.Measures);
        Assert.Equal(MeasureKind.Distance, left.Kind);
        Chord(runner, Key.Z, shift: true);
        Assert.Equal(MeasureKind.Height, tool.Measures[^1].Kind);

        tool.Clear();
        Assert.Empty(tool.Measures);
        // One chord brings both measures back, in their old order: index 0 is again the distance
        // of 3.
        Chord(runner, Key.Z);
        Assert.Equal(2, tool.Measures.Count);
        Assert.Equal(3.0, tool.Measures[0].Value, 3);
        // Every measure is drawn again: a label per measure.
        Assert.Equal(2, scene.FindComponents<TextLabel>().Count(l => l.text == tool.Measures[0].Text || l.text == tool.Measures[1].Text));
        // A plain Z (no Ctrl) undoes nothing.
        runner.SetKey(Key.Z, true);
        runner.Step();
        runner.SetKey(Key.Z, false);
        runner.Step();
        Assert.Equal(2, tool.Measures.Count);
    }

    [Fact]
    public void StrokesAreUndoneRedoneAndClearedAsOneStep()
    {
        var (runner, scene) = SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Selection, width: 1280, height: 720);
        var drawing = scene.FindComponent<WireFreeLineDrawing>()!;
        var strokes = scene.FindComponent<StrokeHistory>()!;
        drawing.EnableDrawing = true;
        for (int s = 0; s < 2; s++)
        {
            // Each pass draws one stroke in three frames: press, move 40 pixels right, release.
            // The first runs from x = 650 to 690, the second from 730 to 770.
            runner.SetPointer(650 + s * 80, 620);
            runner.SetButton(true);
            runner.Step();
            runner.SetPointer(690 + s * 80, 620);
            runner.Step();
            runner.SetButton(false);
            runner.Step();
        }
        runner.Step();
        Assert.Equal(2, strokes.StrokeCount);

        Chord(runner, Key.Z);
        Assert.Equal(1, strokes.StrokeCount);
        // Ctrl+Y redoes too, as Ctrl+Shift+Z does in the other tests.
        Chord(runner, Key.Y);
        Assert.Equal(2, strokes.StrokeCount);

        scene.FindComponents<Button>().Single(b => b.label == PointerFeatures.ClearStrokesLabel).Click();
        runner.Step();
        Assert.Equal(0, strokes.StrokeCount);
        Chord(runner, Key.Z);
        Assert.Equal(2, strokes.StrokeCount);
    }

    [Fact]
    public void ClipChangesAreUndoneInTheOrderTheyWereMade()
    {
        var (runner, scene) = SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Street, steps: 2);
        var clip = scene.FindComponent<ClipControls>()!;
        var history = scene.FindComponent<UndoHistory>()!;
        clip.UIChangeMode(ClipControls.Box);
        // The size is read only after the box mode has run for two frames, since that is the value
        // the first undo has to restore.
        runner.Step(2);
        var size = clip.BoxSize;
        clip.UISetBoxSize(new Vector3(3f, 4f, 5f));
        // Thirty frames leave time for stray entries to show up. The two expected are the mode
        // change and the resize.
        runner.Step(30);
        // Driving with an attached box records nothing.
        Assert.Equal(2, history.UndoCount);

        // The resize is undone first, with the mode still Box; the second chord then turns the
        // mode back to Off. Two redos replay both and leave nothing to redo.
        Chord(runner, Key.Z);
        Assert.Equal(size, clip.BoxSize);
        Assert.Equal(ClipControls.Box, clip.Mode);
        Chord(runner, Key.Z);
        Assert.Equal(ClipControls.Off, clip.Mode);
        Chord(runner, Key.Z, shift: true);
        Chord(runner, Key.Z, shift: true);
        Assert.Equal(ClipControls.Box, clip.Mode);
        Assert.Equal(new Vector3(3f, 4f, 5f), clip.BoxSize);
        Assert.Equal(0, history.RedoCount);
    }
}
