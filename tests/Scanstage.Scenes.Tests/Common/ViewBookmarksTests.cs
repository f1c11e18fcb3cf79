/*
 * Checks saved camera views in two ways: by digit chords across scene loads, and through the
 * ViewBookmarks panel. Both tests start the Gimbal scene and read the outcome from the camera and
 * from scene.CameraBookmarks, which is keyed by scene name and slot and keeps its entries when a
 * scene is loaded again.
 */
using System.Numerics;
using Scanstage.Cameras;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Input;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Scenes;
using Scanstage.Testing;

namespace Scanstage.Scenes.Tests.Common;

public class ViewBookmarksTests
{
    /// <summary>
    /// The held keys go down before the frame runs and come up together with the main key. The
    /// closing frame separates one chord from the next.
    /// </summary>
    private static void Chord(HeadlessRunner runner, Key key, params Key[] held)
    {
        foreach (var h in held) runner.SetKey(h, true);
        runner.SetKey(key, true);
        runner.Step();
        runner.SetKey(key, false);
        foreach (var h in held) runner.SetKey(h, false);
        runner.Step();
    }

    /// <summary>
    /// Gathers the view as a tuple of values, so a pose taken earlier stays as it was while the
    /// camera moves, and two poses are equal only if all four parts match exactly.
    /// </summary>
    private static (Vector3, Quaternion, float, bool) Pose(Scene scene)
    {
        var c = scene.MainCamera!;
        return (c.Transform.Position, c.Transform.Rotation, c.orbitDistance, c.orthographic);
    }

    [Fact]
    public void CtrlShiftDigitSavesTheViewAndShiftDigitBringsItBackAfterTheSceneIsLoadedAgain()
    {
        var (runner, scene) = SceneHost.Start(m => SceneRegistry.RegisterAll(m), SceneRegistry.Gimbal, steps: 2);
        var camera = scene.MainCamera!;
        camera.Transform.Position = new Vector3(3f, 7f, -2f);
        camera.Transform.Rotation = Euler.ToQuaternion(40f, 120f, 0f);
        camera.orbitDistance = 6.5f;
        camera.orthographic = true;
        var saved = Pose(scene);
        Chord(runner, Key.Eight, Key.LeftControl, Key.LeftShift);
        // With a modifier held, the digits are the bookmarks' and turn no view.
        Assert.Equal(saved, Pose(scene));
        Assert.NotNull(scene.CameraBookmarks.Get(SceneRegistry.Gimbal, 8));

        // Loading replaces the scene object, so the variable must be assigned again; the old one
        // would still show the camera set by hand.
        scene = runner.Load(SceneRegistry.Gimbal)!;
        runner.Step(2);
        Assert.NotEqual(saved, Pose(scene));
        // Saved with the left Shift and recalled with the right one: either counts.
        Chord(runner, Key.Eight, Key.RightShift);
        Assert.Equal(saved, Pose(scene));
        // Another scene keeps its own: slot 8 is empty there and recalling it changes nothing.
        scene = runner.Load(SceneRegistry.Selection)!;
        runner.Step(2);
        var selection = Pose(scene);
        Chord(runner, Key.Eight, Key.LeftShift);
        Assert.Equal(selection, Pose(scene));
    }

    [Fact]
    public void ThePanelSavesInTheFreeSlotsListsRenamesAndDeletes()
    {
        var (runner, scene) = SceneHost.Start(m => SceneRegistry.RegisterAll(m), SceneRegistry.Gimbal, steps: 2);
        var views = scene.FindComponent<ViewBookmarks>()!;
        int changes = 0;
        scene.CameraBookmarks.Changed += () => changes++;
        Chord(runner, Key.One, Key.LeftControl, Key.LeftShift);
        // The chord filled slot 1, so the two panel saves take the lowest free slots, 2 and 3, and
        // the last one saved becomes the chosen one.
        views.UISave();
        views.UISave();
        runner.Step();
        Assert.Equal(["1  View 1", "2  View 2", "3  View 3"], views.list!.options);
        Assert.Equal(3, views.ChosenSlot);

        // The name is trimmed and the tab is dropped, not turned into a space, hence "Over
        // thebench".
        views.nameField!.Text = "  Over the\tbench  ";
        Assert.Equal("Over thebench", scene.CameraBookmarks.Get(SceneRegistry.Gimbal, 3)?.Name);
        // A blank name keeps the old one.
        views.nameField.Text = "   ";
        runner.Step();
        Assert.Equal("Over thebench", views.nameField.text);

        var t = scene.MainCamera!.Transform;
        var place = t.Position;
        t.Position += new Vector3(5f, 0f, 0f);
        // Choosing another view goes to it; "Delete" then deletes that one.
        views.list.Value = 0;
        Assert.Equal(place, t.Position);
        Assert.Equal(1, views.ChosenSlot);
        views.deleteButton!.Click();
        runner.Step();
        Assert.Equal(["2  View 2", "3  Over thebench"], views.list.options);
        // Three saves, one rename and one delete make five. The blank name and the choice of
        // another view raise no change.
        Assert.Equal(5, changes);
        // Slots 2 and 3 are still taken, so seven saves fill the other seven of the nine.
        // FirstFreeSlot then returns 0, meaning none, and one more save only reports that in the
        // status label.
        for (int i = 0; i < 7; i++) views.UISave();
        Assert.Equal(0, scene.CameraBookmarks.FirstFreeSlot(SceneRegistry.Gimbal));
        views.UISave();
        Assert.Contains("All nine", views.statusLabel!.text, StringComparison.Ordinal);
    }
}
