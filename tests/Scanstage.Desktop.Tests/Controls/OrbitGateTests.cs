using System.Numerics;
using Scanstage.Desktop.Controls;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Input;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes;
using Scanstage.Scenes.Gimbal;
using Scanstage.Testing;

namespace Scanstage.Desktop.Tests.Controls;

/// <summary>The right button on the real "Gimbal" scene, headless: grab or orbit.</summary>
public class OrbitGateTests
{
    private static (HeadlessRunner Runner, Scene Scene) Gimbal() =>
        SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Gimbal);

    /// <summary>The pointer (engine pixels, bottom-left) over the middle of an object's collider.</summary>
    private static Vector2 Over(Scene scene, string name)
    {
        var bounds = scene.Find(name)!.GetComponent<Collider>()!.Bounds;
        var p = scene.MainCamera!.WorldToScreenPoint(bounds.Center);
        return new Vector2(p.X, p.Y);
    }

    [Theory]
    [InlineData(InteractionBench.UseCubeName, false)]
    [InlineData(InteractionBench.SnapSphereName, false)]
    // A mask's draggable object is grabbed like the bench's.
    [InlineData(MaskArea.FedCubeName, false)]
    // Usable but not grabbable: the right button is the camera's there.
    [InlineData(InteractionBench.LampSwitchName, true)]
    // A collider that is no interactable.
    [InlineData(InteractionBench.BenchTableName, true)]
    public void APressOnAGrabbableObjectIsNoOrbit(string name, bool orbits)
    {
        var (_, scene) = Gimbal();
        var at = Over(scene, name);
        Assert.True(scene.Physics.Raycast(scene.MainCamera!.ScreenPointToRay(at), out var hit, 100f), $"{name} is not in view");
        Assert.Equal(name, hit.Collider.SceneObject.Name);
        Assert.Equal(orbits, OrbitGate.PressStartsOrbit(scene, at, overUI: false));
    }

    [Fact]
    public void EmptySpaceOrbitsAndTheUIDoesNot()
    {
        var (runner, scene) = Gimbal();
        // Straight up from the top edge of the view: sky.
        var sky = new Vector2(runner.Loop.Screen.Width / 2f, runner.Loop.Screen.Height - 2f);
        Assert.False(scene.Physics.Raycast(scene.MainCamera!.ScreenPointToRay(sky), out _, 100f));
        Assert.True(OrbitGate.PressStartsOrbit(scene, sky, overUI: false));
        Assert.False(OrbitGate.PressStartsOrbit(scene, sky, overUI: true));
        Assert.True(OrbitGate.PressStartsOrbit(null, sky, overUI: false));
        Assert.False(OrbitGate.AnyGrabbing(scene));
    }

    [Fact]
    public void NothingOrbitsWhileAnObjectIsDragged()
    {
        var (runner, scene) = Gimbal();
        var sky = new Vector2(runner.Loop.Screen.Width / 2f, runner.Loop.Screen.Height - 2f);
        runner.Input.SetPointer(Over(scene, InteractionBench.SnapSphereName));
        runner.Step();
        runner.SetButton(true, PointerButton.Secondary);
        runner.Step();
        Assert.True(OrbitGate.AnyGrabbing(scene));

        // Dragged off the object and up into the sky, the grab goes on and still no orbit starts.
        runner.Input.SetPointer(sky);
        runner.Step();
        Assert.True(OrbitGate.AnyGrabbing(scene));
        Assert.False(OrbitGate.PressStartsOrbit(scene, sky, overUI: false));

        runner.SetButton(false, PointerButton.Secondary);
        runner.Step();
        Assert.False(OrbitGate.AnyGrabbing(scene));
        // The sphere was let go under the pointer, so a press there grabs it again; empty sky orbits.
        Assert.False(OrbitGate.PressStartsOrbit(scene, sky, overUI: false));
        var elsewhere = sky with { X = sky.X - 300f };
        Assert.False(scene.Physics.Raycast(scene.MainCamera!.ScreenPointToRay(elsewhere), out _, 100f));
        Assert.True(OrbitGate.PressStartsOrbit(scene, elsewhere, overUI: false));
    }

    [Fact]
    public void ASwitchedOffPointerGrabsNothingSoThePressOrbits()
    {
        var (_, scene) = Gimbal();
        scene.Find(InteractionBench.PointerName)!.GetComponent<Engine.Interaction.PointerInteractor>()!.Enabled = false;
        Assert.True(OrbitGate.PressStartsOrbit(scene, Over(scene, InteractionBench.UseCubeName), overUI: false));
    }
}
