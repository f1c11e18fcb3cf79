/*
 * Guards the per-frame code of the mask components against garbage: one scene holds them together,
 * and after some warm-up frames further frames must not allocate a single byte on the current
 * thread. A component added to this scene comes under the same check.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Input;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Masks;
using static Scanstage.Tests.Masks.MaskTestKit;

namespace Scanstage.Tests.Masks;

public class MaskFrameAllocationTests
{
    [Fact]
    public void WarmFramesOfEveryMaskAllocateNothing()
    {
        var runner = new HeadlessRunner();
        Load(runner, s =>
        {
            var ground = s.CreateObject("Ground");
            ground.AddComponent<BoxCollider>().size = new Vector3(50f, 0.1f, 50f);

            var axis = s.CreateObject("Axis").AddComponent<AxisControl>();
            axis.material = NewMaterial();

            var gizmo = s.CreateObject("Gizmo");
            gizmo.AddComponent<MeshFilter>();
            gizmo.AddComponent<PlaneAndSphereMask>().material = NewMaterial();

            var spheres = s.CreateObject("Spheres").AddComponent<MultiplePlaneMask>();
            // All four transforms are needed, since with a missing reference this mask logs an
            // error and writes nothing, and its frame work would go unmeasured.
            spheres.mask1 = s.CreateObject("1").Transform;
            spheres.mask2 = s.CreateObject("2").Transform;
            spheres.mask3 = s.CreateObject("3").Transform;
            spheres.mask4 = s.CreateObject("4").Transform;
            spheres.material = NewMaterial();

            var box = s.CreateObject("Box");
            box.AddComponent<MeshFilter>().sharedMesh = UnitCube();
            box.AddComponent<BoxMask>().mat = NewMaterial();

            var animated = s.CreateObject("Animated");
            animated.AddComponent<MeshFilter>().sharedMesh = UnitCube();
            animated.AddComponent<MeshRenderer>().SharedMaterial = NewMaterial();
            animated.AddComponent<AnimateCutout>();
            animated.AddComponent<UpdateWorldPos>();
        });
        // Left Control held: the gizmo placement casts a ray every frame.
        runner.SetKey(Key.LeftControl, true);
        runner.SetPointer(640f, 200f);
        // Warm-up: one-time costs such as JIT compilation and first-use buffers fall into these
        // frames and not into the measured ones.
        runner.Step(20);

        // The counter covers only the calling thread, so other threads do not disturb it, and
        // allocations made on them would not be seen.
        long before = GC.GetAllocatedBytesForCurrentThread();
        runner.Step(50);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // No tolerance is given, because even one 24-byte object per frame would add up to 1200
        // bytes over the 50 frames.
        Assert.Equal(0, allocated);
    }
}
