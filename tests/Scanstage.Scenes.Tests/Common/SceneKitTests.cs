/*
 * Checks the furniture that SceneKit puts into a scene and the materials it builds. The scene
 * tests each load a scene of their own, "K", through a HeadlessRunner with SceneKit.AddCommon as
 * the builder, then find objects by SceneKit's name constants, so no state passes between them.
 * The material test needs no runner: it reads shader name, keyword and properties straight off the
 * returned Material.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Widgets;
using Scanstage.Scenes;
using Scanstage.Scenes.Common;

namespace Scanstage.Scenes.Tests.Common;

public class SceneKitTests
{
    [Fact]
    public void CommonPiecesAreCameraLightGroundAndViewPanel()
    {
        var runner = new HeadlessRunner();
        var scene = runner.Load("K", s => SceneKit.AddCommon(s));
        Assert.NotNull(scene.MainCamera);
        Assert.NotNull(scene.Find(SceneKit.LightName)!.GetComponent<Light>());
        var ground = scene.Find(SceneKit.GroundName)!;
        Assert.Equal(Material.Shaders.Lit, ground.GetComponent<MeshRenderer>()!.SharedMaterial!.ShaderName);
        // AddCommon leaves the ground without a collider. A scene that wants rays to stop on it
        // calls AddGroundCollider as well, as the collider test does.
        Assert.Null(ground.GetComponent<BoxCollider>());
        var panel = scene.Find(SceneKit.ViewPanelName)!;
        Assert.NotNull(panel.GetComponentInChildren<Toggle>());
        Assert.NotNull(panel.GetComponentInChildren<Slider>());
        Assert.NotNull(panel.GetComponentInChildren<Selector>());
        Assert.NotNull(panel.GetComponentInChildren<TextLabel>());
    }

    [Fact]
    public void ViewPanelControlsActOnTheScene()
    {
        var runner = new HeadlessRunner();
        var scene = runner.Load("K", s => SceneKit.AddCommon(s));
        var panel = scene.Find(SceneKit.ViewPanelName)!;
        // The lookup takes no label, so this step rests on the ground's toggle being the one
        // returned.
        panel.GetComponentInChildren<Toggle>()!.Click();
        Assert.Null(scene.Find(SceneKit.GroundName));
        panel.GetComponentInChildren<Slider>()!.Value = 90f;
        var light = scene.Find(SceneKit.LightName)!.Transform;
        Assert.Equal(90f, light.EulerAngles.Y, 2);
        panel.GetComponentInChildren<Selector>()!.Value = 1;
        Assert.Equal(Color.Black, scene.MainCamera!.backgroundColor);
    }

    [Fact]
    public void GroundColliderTopIsAtZeroAndRaysStopOnIt()
    {
        var runner = new HeadlessRunner();
        var scene = runner.Load("K", s => { SceneKit.AddCommon(s); SceneKit.AddGroundCollider(s); });
        var box = scene.Find(SceneKit.GroundName)!.GetComponent<BoxCollider>()!;
        Assert.Equal(0f, box.Bounds.Max.Y, 4);
        // Starting at y = 5 and going straight down with a reach of 20, the ray meets the
        // collider's top after 5 units, so the hit must lie at y = 0.
        Assert.True(scene.Physics.Raycast(new Ray(new Vector3(1f, 5f, 2f), -Vector3.UnitY), out var hit, 20f));
        Assert.Equal(0f, hit.Point.Y, 3);
    }

    [Fact]
    public void MaterialHelpersSetTheShaderContractProperties()
    {
        var dashed = SceneKit.DashedLineMaterial(Color.Red, 0.2f, 0.1f);
        Assert.True(dashed.IsKeywordEnabled("DASHED"));
        // Compared as an ordered pair, so a helper that swapped dash 0.2 and gap 0.1 would fail.
        Assert.Equal((0.2f, 0.1f), (dashed.GetFloat(Material.Props.DashLength), dashed.GetFloat(Material.Props.GapLength)));
        Assert.Equal(Color.Red, dashed.GetColor(Material.Props.Color));
        var points = SceneKit.PointMaterial(3f);
        Assert.Equal((Material.Shaders.Points, 3f), (points.ShaderName, points.GetFloat(Material.Props.PointSize)));
        Assert.Equal(Material.Shaders.Unlit, SceneKit.Unlit(Color.Blue).ShaderName);
        Assert.False(SceneKit.LineMaterial(Color.Green).IsKeywordEnabled("DASHED"));
        var plain = SceneKit.LineMaterial(Color.Green);
        Assert.False(plain.HasFloat(Material.Props.ZTest), "a plain line is depth-tested");
        // An overlay line is a line in every other respect, and a per-object copy stays one.
        var overlay = new Material(SceneKit.OverlayLineMaterial(Color.Green));
        Assert.Equal((Material.Shaders.Line, Color.Green), (overlay.ShaderName, overlay.GetColor(Material.Props.Color)));
        Assert.Equal((0f, Material.Queues.Overlay), (overlay.GetFloat(Material.Props.ZTest), overlay.RenderQueue));
        // Reading 0 does not by itself show that ZTest was written; HasFloat does, and the plain
        // line above must lack the property altogether.
        Assert.True(overlay.HasFloat(Material.Props.ZTest));
    }
}
