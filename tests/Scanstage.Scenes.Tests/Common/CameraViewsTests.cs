/*
 * Drives the camera's view keys in real scenes and checks the camera they leave behind. Viewer
 * writes a small cloud to a temporary file, opens it as a document and starts the viewer scene on
 * it; Press then sends a key through the runner's input. The tests read the main camera's pose and
 * projection before and after, covering the preset directions, fitting the cloud, and switching to
 * a parallel view and back. One test runs the same keys in several scenes with no document
 * supplied.
 */
using System.Numerics;
using Scanstage.Cameras;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Input;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Scenes;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Viewing;
using Scanstage.Scenes.Viewer;
using Scanstage.Testing;

namespace Scanstage.Scenes.Tests.Common;

public sealed class CameraViewsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets its own folder, and Dispose
    /// removes it with the cloud file inside.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-views-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private (HeadlessRunner Runner, Scene Scene, CloudDocument Document) Viewer(int width = 1280, int height = 720)
    {
        // A flat, long cloud off the origin: the shape of a street scan.
        var points = new CloudPoint[400];
        // Forty points a row and ten rows: x runs from 20 to 59, y from −5 to 8.5 and z from 0 to
        // 0.6. The division i / 40 is done on integers first, so i = 85 gives row 2 and the point
        // (25, −2, 0.1).
        for (int i = 0; i < points.Length; i++) points[i] = new CloudPoint(20f + i % 40, -5f + i / 40 * 1.5f, (i % 7) * 0.1f);
        string path = Path.Combine(dir, "c.pcd");
        PointCloudFile.Write(path, PointCloudData.Unorganized(points));
        var document = new CloudDocument();
        document.Open(path);
        // The document is opened before the scene starts, and two steps run before the caller sees
        // the camera.
        var (runner, scene) = SceneHost.Start(m => SceneRegistry.RegisterAll(m, document), SceneRegistry.Viewer, steps: 2, width: width, height: height);
        return (runner, scene, document);
    }

    /// <summary>
    /// Holds the key for one step and leaves it up for another, so that a second Press of the same
    /// key counts as a new one.
    /// </summary>
    private static void Press(HeadlessRunner runner, Key key)
    {
        runner.SetKey(key, true);
        runner.Step();
        runner.SetKey(key, false);
        runner.Step();
    }

    /// <summary>
    /// The three numbers are the expected forward vector: the front view looks along +Z, the side
    /// view along −X and the top view straight down.
    /// </summary>
    public static TheoryData<Key, float, float, float> Presets => new()
    {
        { CameraViews.FrontKey, 0f, 0f, 1f },
        { CameraViews.SideKey, -1f, 0f, 0f },
        { CameraViews.TopKey, 0f, -1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void APresetKeyTurnsTheCameraAboutTheOrbitPoint(Key key, float x, float y, float z)
    {
        var (runner, scene, _) = Viewer();
        var t = scene.MainCamera!.Transform;
        // The orbit point is not stored but follows from the pose, orbitDistance ahead of the
        // camera. A preset must therefore move the camera as well as turn it, or this point would
        // shift.
        var pivot = t.Position + t.Forward * scene.MainCamera.orbitDistance;
        Press(runner, key);
        Assert.True(Vector3.Distance(t.Forward, new Vector3(x, y, z)) < 1e-4f, $"looking along {t.Forward}");
        var after = t.Position + t.Forward * scene.MainCamera.orbitDistance;
        Assert.True(Vector3.Distance(pivot, after) < 1e-3f, $"orbit point {pivot} moved to {after}");
    }

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(800, 600, false)]
    [InlineData(1280, 720, true)]
    [InlineData(800, 600, true)]
    public void FFitsTheCloudIntoTheViewAsItIsTurnedNow(int width, int height, bool parallel)
    {
        var (runner, scene, document) = Viewer(width, height);
        var camera = scene.MainCamera!;
        // Switched before the camera is displaced, so the fit itself runs in the parallel view.
        if (parallel) Press(runner, CameraViews.OrthographicKey);
        // Turned and pushed far off: F brings the cloud back, filling the view, the turn kept.
        var turn = Euler.ToQuaternion(60f, 140f, 0f);
        camera.Transform.Rotation = turn;
        camera.Transform.Position = new Vector3(500f, 80f, -300f);
        Press(runner, CameraViews.FitKey);
        // A quaternion and its negative are the same rotation, hence the absolute value; 1 means
        // that the turn was kept.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, camera.Transform.Rotation)) > 1f - 1e-5f, $"turned to {camera.Transform.Rotation}");
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        // Projects each point and grows a rectangle on the screen. Starting from reversed
        // infinities lets the first point set both corners.
        foreach (var p in OpenedCloudArea.ScenePoints(document.Result!.Cloud))
        {
            var s = camera.WorldToScreenPoint(p);
            Assert.True(s.Z > camera.nearClipPlane, $"point {p} behind the camera");
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        var share = (max - min) / new Vector2(width, height);
        // The larger of the two shares decides the fit. For example, a cloud spanning 0.8 of the
        // width and 0.3 of the height is judged by 0.8.
        Assert.InRange(MathF.Max(share.X, share.Y), CloudFraming.Fill - 0.02f, CloudFraming.Fill + 0.005f);
        Assert.True(share.X <= 1f && share.Y <= 1f && min.X >= 0f && min.Y >= 0f, $"the cloud spans {min}..{max}");
    }

    [Theory]
    [InlineData(SceneRegistry.Selection)]
    [InlineData(SceneRegistry.Gimbal)]
    [InlineData(SceneRegistry.Viewer)]
    [InlineData(SceneRegistry.World)]
    public void EverySceneWithAFreeCameraHasTheViews(string name)
    {
        // No document is passed here, so a fit may find no cloud to frame; the checks below ask
        // just for a finite position and no logged errors.
        var (runner, scene) = SceneHost.Start(m => SceneRegistry.RegisterAll(m), name, steps: 2);
        Assert.NotNull(scene.FindComponent<CameraViews>());
        Press(runner, CameraViews.TopKey);
        Assert.True(Vector3.Distance(scene.MainCamera!.Transform.Forward, -Vector3.UnitY) < 1e-4f);
        // F with or without a cloud leaves a camera that can be drawn from.
        Press(runner, CameraViews.FitKey);
        var p = scene.MainCamera.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"the camera stands at {p}");
        Assert.Equal(0, scene.Log.ErrorCount);
    }

    [Fact]
    public void FiveSwitchesToAParallelViewThatKeepsTheOrbitPointsScaleAndBack()
    {
        var (runner, scene, _) = Viewer();
        var camera = scene.MainCamera!;
        var t = camera.Transform;
        var pivot = t.Position + t.Forward * camera.orbitDistance;
        // Offset sideways and upwards only, so it lies at the same depth as the orbit point, where
        // both projections should draw it in the same place.
        var aside = pivot + t.Right * 3f + t.Up * 2f;
        // Taken before the switch, because the same camera object is changed by the key.
        var before = (camera.WorldToScreenPoint(pivot), camera.WorldToScreenPoint(aside));
        // Pixels per unit at the orbit distance in the perspective view. The parallel view is
        // later asked at depth 1, so agreement there also shows that depth has no influence.
        float scale = camera.Projection.PixelsPerUnit(camera.orbitDistance);

        Press(runner, CameraViews.OrthographicKey);
        Assert.True(camera.orthographic);
        Assert.True(camera.Projection.IsOrthographic);
        // At the orbit point the two views agree; nearer and farther, sizes no longer change with depth.
        Assert.Equal(scale, camera.Projection.PixelsPerUnit(1f), 2);
        Assert.True(Vector2.Distance(new(before.Item1.X, before.Item1.Y), new(camera.WorldToScreenPoint(pivot).X, camera.WorldToScreenPoint(pivot).Y)) < 0.5f);
        Assert.True(Vector2.Distance(new(before.Item2.X, before.Item2.Y), new(camera.WorldToScreenPoint(aside).X, camera.WorldToScreenPoint(aside).Y)) < 0.5f);
        // A pointer ray runs along the view, through the point under it at any depth.
        var s = camera.WorldToScreenPoint(aside);
        var ray = camera.ScreenPointToRay(new Vector2(s.X, s.Y));
        Assert.True(Vector3.Distance(Vector3.Normalize(ray.Direction), t.Forward) < 1e-4f);
        // Moves along the ray by the point's depth beyond the ray's origin, so the check holds
        // wherever along the view the ray starts.
        var along = ray.Origin + Vector3.Normalize(ray.Direction) * Vector3.Dot(aside - ray.Origin, t.Forward);
        Assert.True(Vector3.Distance(along, aside) < 1e-2f, $"the ray passes {along}, not {aside}");

        Press(runner, CameraViews.OrthographicKey);
        Assert.False(camera.Projection.IsOrthographic);
    }
}
