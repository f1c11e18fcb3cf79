using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Lidar;
using Scanstage.PointClouds.Sources;
using Scanstage.Scenes.Builders;
using Scanstage.Scenes.Common;
using Scanstage.Placeholders;
using Scanstage.Props;

namespace Scanstage.Scenes.Gimbal;

public static class LidarArea
{
    public const string ScannerName = "Scanner";
    public const string PointCloudName = "Point Cloud";
    public const string CameraRigName = "Camera Rig";

    /// <summary>
    /// Back, up and a little to the right of the scanner, turned towards the masks: the bench,
    /// the scanner's ring and the cut-away corner all stand in the middle of the view, clear of
    /// the panels at the edges, at 16:9 and at 4:3.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(2f, 9f, -17f);
    public static readonly Vector3 CameraEuler = new(28f, 12f, 0f);
    public const string LidarPanelName = "LiDAR Panel";
    public const string PointerTurnsViewLabel = "Pointer turns view";

    /// <summary>Where the scanner head sits: its beams reach 10 units, so every prop is within about 9 of it.</summary>
    public static readonly Vector3 ScannerPosition = new(-2f, 1.6f, 0f);

    /// <summary>The scanner's rotation-rate setting, the authoring minimum: 5° a physics step, a full turn every 1.44 s.</summary>
    public const float ScannerRotationFrequency = 5f;

    /// <summary>Pixels across one cloud point.</summary>
    public const float CloudPointSize = 3f;

    private static readonly Color LidarMountColor = new(0.22f, 0.24f, 0.27f);
    private static readonly Color LidarHeadColor = new(0.95f, 0.55f, 0.12f);
    private static readonly Color LidarBlockColor = new(0.30f, 0.55f, 0.85f);
    private static readonly Color LidarSphereColor = new(0.80f, 0.35f, 0.40f);
    private static readonly Color LidarWallColor = new(0.62f, 0.60f, 0.55f);

    public static void Add(Scene scene)
    {
        SceneKit.AddGroundCollider(scene);
        AddScanner(scene);
        AddPointCloud(scene);
        AddBlocks(scene);
        AddWanderingSpheres(scene);
        AddWallsAndPillars(scene);
        AddCameraRig(scene);
    }

    private static void AddScanner(Scene scene)
    {
        // The mount carries no collider: the steepest beams pass just beside its top.
        var mount = SceneKit.CreateSolid(scene, "Scanner Mount", PrimitiveMeshes.Cylinder(0.16f, ScannerPosition.Y - 0.12f),
            SceneKit.Lit(LidarMountColor), new Vector3(ScannerPosition.X, (ScannerPosition.Y - 0.12f) / 2f, ScannerPosition.Z));
        mount.AddComponent<beltAudio>();

        // Beams are not drawn: the cloud shows where they land.
        var beam = scene.CreateObject("Laser Line");
        beam.SetActive(false);
        var template = beam.AddComponent<LaserLine>();

        var head = SceneKit.CreateSolid(scene, ScannerName, PrimitiveMeshes.Cylinder(0.4f, 0.24f), SceneKit.Lit(LidarHeadColor), ScannerPosition);
        // The head starts facing +Z; each step's turn is worked out from the step count, so every
        // turn refreshes the same sweeps from this yaw as from any other.
        head.Transform.Rotation = Quaternion.Identity;
        // A window on the head's forward side shows it turning.
        SceneKit.CreateSolid(scene, "Scanner Window", PrimitiveMeshes.Cube(1f), SceneKit.Unlit(new Color(0.1f, 0.9f, 1f)),
            new Vector3(0f, 0f, 0.19f), head).Transform.LocalScale = new Vector3(0.16f, 0.12f, 0.04f);

        var scanner = head.AddComponent<Scanner>();
        scanner.laserLineTemplate = template;
        scanner.rotationFrequency = ScannerRotationFrequency;
        head.AddComponent<ScannerCloudSource>().scanner = scanner;
    }

    private static void AddPointCloud(Scene scene)
    {
        // The store holds world positions, so the cloud sits at the origin, unrotated, unit scale.
        var cloud = scene.CreateObject(PointCloudName);
        cloud.AddComponent<MeshFilter>();
        var renderer = cloud.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = SceneKit.PointMaterial(CloudPointSize);
        renderer.neverCull = true;
        cloud.AddComponent<PointCloud>();
    }

    private static void AddBlocks(Scene scene)
    {
        AddMovingBlock(scene, "Rising Block", new Vector3(1.5f, 0.5f, 3f), new Vector3(1f), moveYAmount: 2f, moveSpeed: 0.8f, waitTime: 1.5f, rotateSpeed: 25f);
        AddMovingBlock(scene, "Sinking Block", new Vector3(-6.5f, 2.6f, 3.5f), new Vector3(1.2f, 0.8f, 1.2f), moveYAmount: -2f, moveSpeed: 0.6f, waitTime: 2f, rotateSpeed: -15f);
        AddMovingBlock(scene, "Tall Block", new Vector3(-5f, 1f, -4f), new Vector3(0.8f, 2f, 0.8f), moveYAmount: 1.5f, moveSpeed: 0.5f, waitTime: 1f, rotateSpeed: 40f);
        AddMovingBlock(scene, "Spinning Slab", new Vector3(3.5f, 0.3f, -2.5f), new Vector3(2f, 0.6f, 0.5f), moveYAmount: 0.8f, moveSpeed: 0.4f, waitTime: 0.5f, rotateSpeed: 60f);
    }

    private static void AddMovingBlock(Scene scene, string name, Vector3 position, Vector3 size,
        float moveYAmount, float moveSpeed, float waitTime, float rotateSpeed)
    {
        var block = SceneKit.CreateSolid(scene, name, PrimitiveMeshes.Cube(1f), SceneKit.Lit(LidarBlockColor), position);
        block.Transform.LocalScale = size;
        block.AddComponent<BoxCollider>();
        var move = block.AddComponent<MoveBlock>();
        move.moveYAmount = moveYAmount;
        move.moveSpeed = moveSpeed;
        move.waitTime = waitTime;
        move.rotateSpeed = rotateSpeed;
    }

    private static void AddWanderingSpheres(Scene scene)
    {
        var starts = new[] { new Vector3(0f, 0.5f, -3f), new Vector3(-4f, 0.5f, 1f), new Vector3(2f, 0.5f, 5f) };
        for (int i = 0; i < starts.Length; i++)
        {
            var sphere = SceneKit.CreateSolid(scene, $"Wandering Sphere {i + 1}", PrimitiveMeshes.Sphere(1f),
                SceneKit.Lit(LidarSphereColor), starts[i]);
            sphere.Transform.LocalScale = new Vector3(1.3f);
            sphere.AddComponent<SphereCollider>();
            sphere.AddComponent<SphereMove>();
        }
    }

    private static void AddWallsAndPillars(Scene scene)
    {
        AddStandingProp(scene, "Back Wall", new Vector3(-2f, 1.25f, 8f), new Vector3(9f, 2.5f, 0.3f));
        AddStandingProp(scene, "Side Wall", new Vector3(-10.5f, 1f, 1f), new Vector3(0.3f, 2f, 7f));
        AddStandingProp(scene, "Pillar 1", new Vector3(5f, 1.5f, 4.5f), new Vector3(0.6f, 3f, 0.6f));
        AddStandingProp(scene, "Pillar 2", new Vector3(-8f, 1.5f, -4.5f), new Vector3(0.6f, 3f, 0.6f));
        AddStandingProp(scene, "Pillar 3", new Vector3(3.5f, 1.5f, 6.5f), new Vector3(0.6f, 3f, 0.6f));
    }

    private static void AddStandingProp(Scene scene, string name, Vector3 position, Vector3 size)
    {
        var o = SceneKit.CreateSolid(scene, name, PrimitiveMeshes.Cube(1f), SceneKit.Lit(LidarWallColor), position);
        o.Transform.LocalScale = size;
        o.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The pointer yaws a rig the camera hangs from, so the camera's own pose stays free for the
    /// user to orbit. It starts switched off: a view that turns under the pointer moves whatever
    /// the user is aiming at, so turning it on is the user's choice on the panel.
    /// </summary>
    private static void AddCameraRig(Scene scene)
    {
        var rig = scene.CreateObject(CameraRigName);
        var rotate = rig.AddComponent<RotateCamera>();
        rotate.Enabled = false;
        var camera = scene.FindIncludingInactive(SceneKit.CameraName);
        if (camera is not null)
        {
            camera.Transform.Position = CameraPosition;
            camera.Transform.Rotation = Euler.ToQuaternion(CameraEuler);
            camera.Transform.SetParent(rig.Transform, true);
        }

        var panel = ControlPanel.Create(scene, LidarPanelName, "LiDAR", Anchor.BottomLeft, new Vector2(12f, -12f), 230f);
        panel.AddToggle(PointerTurnsViewLabel, false, on => rotate.Enabled = on);
        panel.AddLabel($"{Scanner.laserChannels} beams, {LaserLine.laserMaxLength:0} m reach");
        ExportSetup.AddButton(panel);
    }
}
