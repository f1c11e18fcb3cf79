/*
 * Checks the Street scene's opening view and how the chase camera, its panel controls and the view
 * bookmarks share one camera. Both tests turn following on through the panel's toggle. The first
 * then reads the mode label; the second shows that following blocks focusing and that recalling a
 * bookmark ends it.
 */
using System.Numerics;
using Scanstage.Cameras;
using Scanstage.Engine.Widgets;
using Scanstage.Scenes.Street;
using Scanstage.Testing;

namespace Scanstage.Scenes.Tests.Street;

public class StreetViewTests
{
    [Fact]
    public void TheFirstViewSeesTheVehicleAndThePanelSaysWhatTheCameraDoes()
    {
        var (runner, scene) = SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Street);
        var camera = scene.MainCamera!;
        var vehicle = scene.Find(SensorVehicle.Name)!;
        // Roof and bonnet both: a sight line to the vehicle meets nothing on the way.
        var eye = camera.Transform.Position;
        foreach (var up in new[] { 1.8f, 1f })
        {
            var target = vehicle.Transform.Position + Vector3.UnitY * up;
            var dir = Vector3.Normalize(target - eye);
            float reach = Vector3.Distance(eye, target);
            // The ray stops 3 m short of the target, so the vehicle's own colliders around that
            // point do not count as an obstacle.
            bool blocked = scene.Physics.Raycast(eye, dir, out var hit, reach - 3f);
            Assert.False(blocked, $"the sight line to the vehicle at {target} stops at '{hit.Collider?.SceneObject.Name}' {hit.Distance:0.0} m out of {reach:0.0}");
        }

        var chase = camera.SceneObject.GetComponent<ChaseCamera>()!;
        Assert.Equal(ChaseCamera.FreeText, chase.modeLabel!.text);
        chase.followToggle!.IsOn = true;
        // Read before any further step, so the label has to change as the toggle is set.
        Assert.Equal(ChaseCamera.FollowingText, chase.modeLabel.text);
        runner.Step();
    }

    [Fact]
    public void WhileTheCameraFollowsADoubleClickLeavesItAloneAndABookmarkTakesItBackFreed()
    {
        var (runner, scene) = SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Street);
        var camera = scene.MainCamera!;
        var views = scene.FindComponent<ViewBookmarks>()!;
        Assert.True(views.Save(4));
        // Kept as copies of position and rotation; the match after recall is exact, so nothing may
        // go on easing the camera once it is freed.
        var saved = (camera.Transform.Position, camera.Transform.Rotation);
        var chase = camera.SceneObject.GetComponent<ChaseCamera>()!;
        chase.followToggle!.IsOn = true;
        runner.Step(30);
        Assert.False(camera.GetComponent<PointFocus>()!.FocusAt(camera, new Vector2(640f, 300f)));

        Assert.True(views.Recall(4));
        runner.Step(5);
        Assert.False(chase.following);
        Assert.Equal(ChaseCamera.FreeText, chase.modeLabel!.text);
        Assert.Equal(saved, (camera.Transform.Position, camera.Transform.Rotation));
    }
}
