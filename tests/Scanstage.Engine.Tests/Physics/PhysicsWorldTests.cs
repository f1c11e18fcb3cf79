/*
 * Exercises single raycasts against a scene's physics world: where a ray hits, which collider
 * wins, and which ones are filtered out. Most tests build a scene through Load, AddBox, AddSphere
 * and Quad, cast along an axis and compare the distance with one worked out from the shape. Tests
 * that change the scene later keep the runner themselves, because timing matters: pose, enabling
 * and removal must show in the very next cast, while shape settings and mesh edits are followed by
 * a step or SyncTransforms before they are checked. The last tests cover broken transforms, casts
 * from several threads and allocation.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Tests.Physics;

public class PhysicsWorldTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// Steps once after loading, so tests using this helper cast into a world that has already run
    /// a frame. Tests about what happens without a step load through their own runner instead.
    /// </summary>
    private static Scene Load(Action<Scene> build)
    {
        var runner = new HeadlessRunner();
        var scene = runner.Load("physics", build);
        runner.Step();
        return scene;
    }

    private static BoxCollider AddBox(Scene s, string name, Vector3 position, Vector3? size = null)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        // Leaving out the size gives a unit cube, so its near face is half a unit in front of the
        // given position; many distances below, such as 4.5 for a box at 5, rely on that.
        box.size = size ?? Vector3.One;
        return box;
    }

    private static SphereCollider AddSphere(Scene s, string name, Vector3 position, float radius)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = position;
        var sphere = o.AddComponent<SphereCollider>();
        sphere.radius = radius;
        return sphere;
    }

    /// <summary>Two triangles making a 2×2 square in the XY plane, front facing −Z.</summary>
    private static Mesh Quad()
    {
        var m = new Mesh("quad");
        m.SetVertices(new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) });
        // The order of the indices sets the facing: edge 0→1 crossed with edge 0→2 gives (0, 0,
        // −4), which points to −Z. Swapping two indices of a triangle would turn it round and
        // break the one-sided tests.
        m.SetIndices(new[] { 0, 1, 2, 0, 2, 3 }, MeshTopology.Triangles);
        m.RecalculateBounds();
        return m;
    }

    private static void AssertVector(Vector3 expected, Vector3 actual, float eps = Eps)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void HitsBoxAtItsFaceWithOutwardNormal()
    {
        BoxCollider box = null!;
        var scene = Load(s => box = AddBox(s, "box", new Vector3(0, 0, 5), new Vector3(2, 2, 2)));

        // The direction is 3 long, yet the distance must come out as 5 − 1 = 4 world units, not as
        // a multiple of the direction's length.
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 3f, out var hit));
        Assert.Same(box, hit.Collider);
        Assert.Equal(4f, hit.Distance, 4);
        AssertVector(new Vector3(0, 0, 4), hit.Point);
        AssertVector(-Vector3.UnitZ, hit.Normal);
        Assert.Same(box.Transform, hit.Transform);
    }

    [Fact]
    public void HitsSphereAtItsSurface()
    {
        SphereCollider sphere = null!;
        var scene = Load(s => sphere = AddSphere(s, "ball", new Vector3(3, 0, 0), 0.5f));

        // Aimed off centre: the hit lies where the ray meets the sphere, not at its centre line.
        var origin = new Vector3(0, 0.3f, 0);
        Assert.True(scene.Physics.Raycast(origin, Vector3.UnitX, out var hit));
        Assert.Same(sphere, hit.Collider);
        // At height 0.3 the sphere's half chord is √(0.25 − 0.09) = 0.4, so the ray enters at x =
        // 3 − 0.4 = 2.6.
        float expected = 3f - MathF.Sqrt(0.25f - 0.09f);
        Assert.Equal(expected, hit.Distance, 4);
        // A sphere's normal runs from its centre through the hit point, so it is checked against
        // the returned point rather than a fixed vector.
        AssertVector(Vector3.Normalize(hit.Point - new Vector3(3, 0, 0)), hit.Normal);
        Assert.Equal(1f, hit.Normal.Length(), 4);
    }

    [Fact]
    public void HitsTriangleMeshFromTheFrontOnly()
    {
        var scene = Load(s =>
        {
            var o = s.CreateObject("wall");
            o.Transform.Position = new Vector3(0, 0, 6);
            o.AddComponent<MeshFilter>().sharedMesh = Quad();
            o.AddComponent<MeshCollider>();
        });

        Assert.True(scene.Physics.Raycast(new Vector3(0.5f, -0.5f, 0), Vector3.UnitZ, out var hit));
        Assert.IsType<MeshCollider>(hit.Collider);
        Assert.Equal(6f, hit.Distance, 4);
        AssertVector(new Vector3(0.5f, -0.5f, 6), hit.Point);
        AssertVector(-Vector3.UnitZ, hit.Normal);

        // Cast from behind the quad, along the way its front faces; a one-sided mesh lets the ray
        // through.
        Assert.False(scene.Physics.Raycast(new Vector3(0, 0, 10), -Vector3.UnitZ, out _));
    }

    [Fact]
    public void RotatedBoxIsHitOnItsRotatedFace()
    {
        BoxCollider box = null!;
        var scene = Load(s =>
        {
            box = AddBox(s, "box", new Vector3(1, 2, 3), new Vector3(2, 1, 1));
            // The off-centre box makes the test fail if the offset is not turned together with the
            // object.
            box.center = new Vector3(0.25f, 0, 0);
            box.Transform.Rotation = Euler.ToQuaternion(20f, 35f, 50f);
        });

        // A point on the local +X face, approached along that face's world normal.
        var t = box.Transform;
        // The local half size is (1, 0.5, 0.5), so an offset of 1 lies on the +X face, while 0.2
        // and −0.3 stay inside its edges. Starting 3 units out along the face normal makes the
        // expected distance exactly 3.
        var facePoint = t.TransformPoint(box.center + new Vector3(1f, 0.2f, -0.3f));
        var faceNormal = t.TransformDirection(Vector3.UnitX);
        Assert.True(scene.Physics.Raycast(facePoint + faceNormal * 3f, -faceNormal, out var hit));
        Assert.Equal(3f, hit.Distance, 3);
        AssertVector(facePoint, hit.Point, 1e-3f);
        AssertVector(faceNormal, hit.Normal, 1e-3f);
    }

    [Fact]
    public void NearestOfSeveralCollidersWins()
    {
        SphereCollider near = null!;
        var scene = Load(s =>
        {
            // The far box is added first and another lies behind the origin, so neither the order
            // of creation nor plain closeness without regard to direction gives the right answer.
            // The sphere's surface is at 4 − 1 = 3.
            AddBox(s, "far", new Vector3(0, 0, 10));
            near = AddSphere(s, "near", new Vector3(0, 0, 4), 1f);
            AddBox(s, "behind", new Vector3(0, 0, -4));
        });

        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(3f, hit.Distance, 4);
    }

    [Fact]
    public void MissReturnsFalseAndDefaultHit()
    {
        var scene = Load(s => AddBox(s, "box", new Vector3(0, 0, 5)));

        // A miss has to clear the whole hit, so a caller that ignores the return value sees a null
        // collider and not an earlier result.
        Assert.False(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal(default, hit.Point);
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(default, hit.Normal);
        Assert.Null(hit.Collider);
        Assert.Null(hit.Transform);
    }

    /// <summary>
    /// The box's near face is at 4.5, so 4.6 reaches it and 4.4 falls short. Infinity and the
    /// largest float both act as no limit, while zero, negative and NaN lengths miss without
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(4.6f, true)]
    [InlineData(4.4f, false)]
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(float.MaxValue, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    [InlineData(float.NaN, false)]
    public void MaxDistanceLimitsTheRay(float maxDistance, bool hits)
    {
        var scene = Load(s => AddBox(s, "box", new Vector3(0, 0, 5)));
        Assert.Equal(hits, scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, maxDistance));
        if (hits) Assert.Equal(4.5f, hit.Distance, 4);
    }

    [Fact]
    public void FarAwayColliderIsHitByUnlimitedRayOnly()
    {
        // The near face is at 5000 − 5 = 4995. One decimal is compared because floats of that size
        // are spaced about 0.0005 apart and the cast adds its own rounding.
        var scene = Load(s => AddBox(s, "box", new Vector3(0, 0, 5000f), new Vector3(10, 10, 10)));
        Assert.True(scene.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal(4995f, hit.Distance, 1);
        Assert.False(scene.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, 10f));
    }

    [Fact]
    public void RayStartingInsideHitsAtZeroFacingBack()
    {
        var scene = Load(s => AddSphere(s, "ball", Vector3.Zero, 2f));
        var dir = Vector3.Normalize(new Vector3(1, 2, 3));
        // The origin is inside the ball, so no surface is crossed on the way in: the hit is
        // reported at the origin itself, with the reversed ray direction as its normal.
        Assert.True(scene.Physics.Raycast(new Vector3(0.1f, 0, 0), dir, out var hit));
        Assert.Equal(0f, hit.Distance);
        AssertVector(new Vector3(0.1f, 0, 0), hit.Point);
        AssertVector(-dir, hit.Normal);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 1f)]
    public void DegenerateDirectionMisses(float x, float y, float z)
    {
        // The ray starts inside the ball, where a usable direction would hit at distance 0, so the
        // miss can only come from the direction.
        var scene = Load(s => AddSphere(s, "ball", Vector3.Zero, 2f));
        Assert.False(scene.Physics.Raycast(Vector3.Zero, new Vector3(x, y, z), out var hit));
        Assert.Null(hit.Collider);
    }

    [Fact]
    public void IgnoreRaycastLayerIsSkippedByDefaultButNotByAllLayers()
    {
        BoxCollider behind = null!;
        var scene = Load(s =>
        {
            AddBox(s, "ignored", new Vector3(0, 0, 3)).SceneObject.Layer = SceneObject.IgnoreRaycastLayer;
            behind = AddBox(s, "behind", new Vector3(0, 0, 6));
        });

        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(behind, hit.Collider);
        // An explicit mask replaces the default one, which brings back the nearer box on the
        // ignored layer.
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, float.PositiveInfinity, PhysicsWorld.AllLayers));
        Assert.Equal("ignored", hit.Collider.Name);
        // A mask holding only layer 5 matches neither box, so the ray runs past both.
        Assert.False(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, float.PositiveInfinity, 1 << 5));
    }

    [Fact]
    public void LayerMaskSelectsByTheObjectsLayer()
    {
        var scene = Load(s =>
        {
            AddBox(s, "five", new Vector3(0, 0, 3)).SceneObject.Layer = 5;
            AddBox(s, "seven", new Vector3(0, 0, 6)).SceneObject.Layer = 7;
        });

        // Bit n of the mask stands for layer n. With only bit 7 set, the nearer box on layer 5
        // must not block the ray; with both bits set it wins again by distance.
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, 1 << 7));
        Assert.Equal("seven", hit.Collider.Name);
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, (1 << 7) | (1 << 5)));
        Assert.Equal("five", hit.Collider.Name);
    }

    [Fact]
    public void ColliderIsHitWhereItWasMovedRotatedAndRescaled()
    {
        BoxCollider box = null!;
        var runner = new HeadlessRunner();
        var scene = runner.Load("physics", s => box = AddBox(s, "box", new Vector3(0, 0, 5)));
        var physics = scene.Physics;

        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 4);

        // No step between the change and the cast: the cast itself must see the new pose.
        box.Transform.Position = new Vector3(0, 0, 8);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(7.5f, hit.Distance, 4);
        Assert.False(physics.Raycast(new Vector3(0, 0, 4), -Vector3.UnitZ, out _));

        // Fourfold depth gives a half depth of 2, which moves the near face to 8 − 2 = 6.
        box.Transform.LocalScale = new Vector3(1, 1, 4);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(6f, hit.Distance, 4);

        // The quarter turn lays the long side along x. Seen along z the box is 1 deep again, with
        // its face at 7.5; seen from x = −10 its end is at −2, which is 8 away.
        box.Transform.Rotation = Euler.ToQuaternion(0f, 90f, 0f);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(7.5f, hit.Distance, 4);
        Assert.True(physics.Raycast(new Vector3(-10, 0, 8), Vector3.UnitX, out hit));
        Assert.Equal(8f, hit.Distance, 4);
    }

    [Fact]
    public void ColliderFollowsItsParent()
    {
        SphereCollider ball = null!;
        SceneObject parent = null!;
        var runner = new HeadlessRunner();
        var scene = runner.Load("physics", s =>
        {
            parent = s.CreateObject("parent");
            var child = s.CreateObject("child", parent);
            child.Transform.LocalPosition = new Vector3(0, 0, 2);
            ball = child.AddComponent<SphereCollider>();
        });

        // Only the parent changes after loading, so the child's collider has to notice a new world
        // pose although its own local values stayed the same.
        parent.Transform.Position = new Vector3(0, 0, 3);
        parent.Transform.LocalScale = new Vector3(2, 1, 1);
        // Child sits at z = 3 + 2 with radius 0.5 × max|scale| = 1.
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(ball, hit.Collider);
        Assert.Equal(4f, hit.Distance, 4);
    }

    [Fact]
    public void ChangedSettingsApplyFromTheNextStepOrAnExplicitSync()
    {
        BoxCollider box = null!;
        SphereCollider ball = null!;
        var runner = new HeadlessRunner();
        var scene = runner.Load("physics", s =>
        {
            box = AddBox(s, "box", new Vector3(0, 0, 5));
            ball = AddSphere(s, "ball", new Vector3(0, 0, -5), 0.5f);
        });
        var physics = scene.Physics;

        // The size is a setting of the collider and not part of its pose, so the step below comes
        // before the cast. Depth 3 puts the near face at 5 − 1.5 = 3.5.
        box.size = new Vector3(1, 1, 3);
        runner.Step();
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(3.5f, hit.Distance, 4);

        ball.radius = 2f;
        ball.center = new Vector3(0, 0, -1);
        // Stands in for a step. The ball's centre is now at z = −5 − 1 = −6, and radius 2 brings
        // its surface to −4.
        physics.SyncTransforms();
        Assert.True(physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out hit));
        Assert.Equal(4f, hit.Distance, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADoubleSidedMeshColliderIsAlsoHitFromBehind(bool doubleSided)
    {
        var scene = Load(s =>
        {
            var o = s.CreateObject("wall");
            o.Transform.Position = new Vector3(0, 0, 6);
            o.AddComponent<MeshFilter>().sharedMesh = Quad();
            o.AddComponent<MeshCollider>().doubleSided = doubleSided;
        });

        Assert.True(scene.Physics.Raycast(new Vector3(0.5f, -0.5f, 0), Vector3.UnitZ, out var front));
        AssertVector(-Vector3.UnitZ, front.Normal);
        bool back = scene.Physics.Raycast(new Vector3(0.5f, -0.5f, 10), -Vector3.UnitZ, out var hit);
        Assert.Equal(doubleSided, back);
        // A one-sided mesh has no back hit to inspect. The double-sided one is hit 10 − 6 = 4
        // away, with the normal turned towards the ray rather than kept on the mesh's front.
        if (!doubleSided) return;
        Assert.Equal(4f, hit.Distance, 4);
        AssertVector(Vector3.UnitZ, hit.Normal);
    }

    [Fact]
    public void MeshColliderIsRebuiltForScaleMirroringAndMeshEdits()
    {
        MeshCollider collider = null!;
        Mesh mesh = Quad();
        var runner = new HeadlessRunner();
        var scene = runner.Load("physics", s =>
        {
            var o = s.CreateObject("wall");
            o.Transform.Position = new Vector3(0, 0, 6);
            collider = o.AddComponent<MeshCollider>();
            collider.sharedMesh = mesh;
        });
        var physics = scene.Physics;
        // Lies outside the quad's half width of 1 but inside the 2 that it reaches once x is
        // scaled by 2, so the hit depends on the scale being applied.
        var probe = new Vector3(1.5f, 0, 0);

        Assert.False(physics.Raycast(probe, Vector3.UnitZ, out _));
        collider.Transform.LocalScale = new Vector3(2, 1, 1);
        Assert.True(physics.Raycast(probe, Vector3.UnitZ, out var hit));
        Assert.Equal(6f, hit.Distance, 4);

        // A mirrored object keeps its front faces where they were.
        collider.Transform.LocalScale = new Vector3(-2, 1, 1);
        Assert.True(physics.Raycast(probe, Vector3.UnitZ, out hit));
        AssertVector(-Vector3.UnitZ, hit.Normal);

        // Only the vertices are replaced; the triangles keep their indices. The edit touches the
        // mesh and not the transform, so SyncTransforms is called to have it picked up, and the
        // hit moves to 6 + 1 = 7.
        mesh.SetVertices(new[] { new Vector3(-1, -1, 1), new Vector3(-1, 1, 1), new Vector3(1, 1, 1), new Vector3(1, -1, 1) });
        physics.SyncTransforms();
        Assert.True(physics.Raycast(probe, Vector3.UnitZ, out hit));
        Assert.Equal(7f, hit.Distance, 4);
    }

    [Fact]
    public void MeshColliderIgnoresLineSubMeshesAndEmptyMeshes()
    {
        var scene = Load(s =>
        {
            var lines = new Mesh("lines");
            // The probe at (0, 0.2) passes through the triangle these three points would form, so
            // reading the line indices as a surface could produce a hit.
            lines.SetVertices(new[] { new Vector3(-1, 0, 3), new Vector3(1, 0, 3), new Vector3(0, 1, 3) });
            lines.SetIndices(new[] { 0, 1, 1, 2 }, MeshTopology.Lines);
            s.CreateObject("lines").AddComponent<MeshCollider>().sharedMesh = lines;
            s.CreateObject("empty").AddComponent<MeshCollider>();
        });

        // Colliders with nothing to hit still count as members of the world.
        Assert.Equal(2, scene.Physics.ColliderCount);
        Assert.False(scene.Physics.Raycast(new Vector3(0, 0.2f, 0), Vector3.UnitZ, out _));
    }

    [Fact]
    public void DisabledDestroyedOrInactiveCollidersAreNotHit()
    {
        BoxCollider box = null!;
        var runner = new HeadlessRunner();
        var scene = runner.Load("physics", s => box = AddBox(s, "box", new Vector3(0, 0, 5)));
        var physics = scene.Physics;

        // No step separates any change here from the cast that follows, so disabling, deactivating
        // and destroying must each take the body out at once, and switching back on must restore
        // it at once.
        box.Enabled = false;
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.Equal(0, physics.ColliderCount);
        box.Enabled = true;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        box.SceneObject.SetActive(false);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        box.SceneObject.SetActive(true);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        scene.Destroy(box.SceneObject);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.Equal(0, physics.ColliderCount);
    }

    [Fact]
    public void ChildOfInactiveParentIsNotHit()
    {
        SceneObject parent = null!;
        var runner = new HeadlessRunner();
        var scene = runner.Load("physics", s =>
        {
            parent = s.CreateObject("parent");
            var child = s.CreateObject("child", parent);
            child.Transform.Position = new Vector3(0, 0, 5);
            child.AddComponent<BoxCollider>();
        });

        // The child itself stays active; it has to drop out because of its parent's state alone.
        parent.SetActive(false);
        Assert.False(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Theory]
    [InlineData(true, "trigger")]
    [InlineData(false, "solid")]
    public void TriggersAreHitPerTheWorldSetting(bool queriesHitTriggers, string expected)
    {
        var scene = Load(s =>
        {
            AddBox(s, "trigger", new Vector3(0, 0, 3)).isTrigger = true;
            AddBox(s, "solid", new Vector3(0, 0, 6));
        });
        // Set after the scene is loaded and stepped, so the choice is made when casting and not
        // when a collider is added. The trigger is the nearer box and hides the solid one whenever
        // it counts.
        scene.Physics.QueriesHitTriggers = queriesHitTriggers;

        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(expected, hit.Collider.Name);
    }

    [Fact]
    public void LeavingTheSceneRemovesEveryBody()
    {
        var runner = new HeadlessRunner();
        var first = runner.Load("first", s => AddBox(s, "box", new Vector3(0, 0, 5)));
        // Loading by name needs the scene registered first. The test keeps the first scene and
        // queries its world after the switch: it must be empty and answer with a miss instead of
        // throwing.
        runner.Register("second", _ => { });
        runner.Load("second");

        Assert.Equal(0, first.Physics.ColliderCount);
        Assert.False(first.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void CloneOfAColliderGetsABodyOfItsOwn()
    {
        BoxCollider template = null!;
        var runner = new HeadlessRunner();
        var scene = runner.Load("physics", s => template = AddBox(s, "template", new Vector3(0, 0, 5), new Vector3(1, 1, 2)));

        var clone = scene.Instantiate(template.SceneObject);
        // The clone starts where its template is; moving it aside lets each be hit alone. Its
        // distance of 5 − 1 = 4 also shows that the depth of 2 came along with the copy.
        clone.Transform.Position = new Vector3(3, 0, 5);
        Assert.Equal(2, scene.Physics.ColliderCount);

        Assert.True(scene.Physics.Raycast(new Vector3(3, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Same(clone.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(4f, hit.Distance, 4);
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(template, hit.Collider);
    }

    [Fact]
    public void CollidersAddedAtRunTimeAreHitAtOnce()
    {
        var runner = new HeadlessRunner();
        var scene = runner.Load("physics", _ => { });
        runner.Step();

        // Added after the world has already stepped, and cast at without another step.
        AddSphere(scene, "late", new Vector3(0, 0, 5), 1f);
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4f, hit.Distance, 4);
    }

    [Fact]
    public void BrokenTransformsNeitherThrowNorSpoilOtherColliders()
    {
        BoxCollider flat = null!, lost = null!;
        MeshCollider squashed = null!;
        var runner = new HeadlessRunner();
        var scene = runner.Load("physics", s =>
        {
            flat = AddBox(s, "flat", new Vector3(0, 0, 5));
            lost = AddBox(s, "lost", new Vector3(5, 0, 0));
            var o = s.CreateObject("squashed");
            o.Transform.Position = new Vector3(0, 0, -5);
            squashed = o.AddComponent<MeshCollider>();
            squashed.sharedMesh = Quad();
        });
        var physics = scene.Physics;

        // Three kinds of damage at once: a box with no depth, a mesh shrunk to a point, and a box
        // with a NaN position and infinite size. Any of them could spoil a shared search
        // structure, so the flat box must still be found correctly.
        flat.Transform.LocalScale = new Vector3(1, 1, 0);
        squashed.Transform.LocalScale = Vector3.Zero;
        lost.Transform.Position = new Vector3(float.NaN, 0, 0);
        lost.size = new Vector3(float.PositiveInfinity);

        // The flattened box keeps a sliver; the squashed mesh and the lost box are simply not there.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(flat, hit.Collider);
        Assert.Equal(5f, hit.Distance, 3);
        // The limit of 6 carries the ray past the squashed mesh at z = −5 but ends it at −4, well
        // before the flat box at 5, so a hit here could only come from a broken collider.
        Assert.False(physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out _, 6f));
        Assert.False(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 9f));

        // Damage must not be permanent: with valid values and one step, the box can be hit again.
        lost.Transform.Position = new Vector3(5, 0, 0);
        lost.size = Vector3.One;
        runner.Step();
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Same(lost, hit.Collider);
    }

    [Fact]
    public void SyncedWorldAnswersCastsFromSeveralThreadsWithTheirOwnMasks()
    {
        var scene = Load(s =>
        {
            // One sphere per layer, all on the same line, so every ray crosses all 32 and only its
            // mask decides which is returned. The last centre is at z = 33, well within the 100
            // limit.
            for (int i = 0; i < 32; i++)
                AddSphere(s, "layer" + i, new Vector3(0, 0, 2 + i), 0.4f).SceneObject.Layer = i;
        });
        var physics = scene.Physics;
        // Brings poses up to date on this thread first, so the parallel casts begin with no change
        // waiting to be applied.
        physics.SyncTransforms();

        var wrong = 0;
        Parallel.For(0, 20000, i =>
        {
            int layer = i % 32;
            bool ok = physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, 1 << layer)
                      && hit.Collider.SceneObject.Layer == layer;
            // Failures are counted atomically and asserted once after the loop, since the lambda
            // runs on several threads at the same time.
            if (!ok) Interlocked.Increment(ref wrong);
        });
        Assert.Equal(0, wrong);
    }

    [Fact]
    public void WarmCastAllocatesNothing()
    {
        var scene = Load(s =>
        {
            for (int i = 0; i < 20; i++) AddBox(s, "box" + i, new Vector3(i - 10, 0, 5));
        });
        var physics = scene.Physics;
        // A first cast takes any one-time allocation out of the measurement. The rays below run
        // from x = −5 to 4.9, across the row of boxes, so the zero covers casts that really hit.
        physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            physics.Raycast(new Vector3(i * 0.1f - 5f, 0, 0), Vector3.UnitZ, out _, 50f, PhysicsWorld.DefaultRaycastLayers);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
