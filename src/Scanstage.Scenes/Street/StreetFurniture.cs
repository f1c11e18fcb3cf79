/*
 * Builds the lamps, signs and trees from simple solids at the spots the scenario lists, under one
 * root object for each kind. Add makes the pole material once for lamps and signs to share, then
 * runs three passes that do not depend on each other and keep no state between calls. Each pass
 * works out a foot point, sets its parts at fixed heights in metres above it and gives every part
 * a semantic label. Lamps and signs stand at pavement height, while trees ask Terrain for theirs.
 */
using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Builders;
using Scanstage.Scenes.Street.Plan;
using Scanstage.Semantics;

namespace Scanstage.Scenes.Street;

/// <summary>The scenario's lamp poles, retro-reflective signs and trees.</summary>
public static class StreetFurniture
{
    public const string LampPrefix = "Lamp Pole";
    public const string SignPrefix = "Sign";
    /// <summary>
    /// Added to the post's name, so the plate on "Sign 3" is called "Sign 3 Face".
    /// </summary>
    public const string SignFaceSuffix = " Face";
    public const string TreePrefix = "Tree";

    private static readonly Color PoleColor = new(0.30f, 0.31f, 0.33f);
    private static readonly Color LampColor = new(0.95f, 0.92f, 0.75f);
    private static readonly Color SignRed = new(0.85f, 0.12f, 0.10f);
    private static readonly Color SignBlue = new(0.10f, 0.30f, 0.80f);
    private static readonly Color TrunkColor = new(0.36f, 0.26f, 0.18f);
    private static readonly Color CrownColor = new(0.20f, 0.42f, 0.18f);

    public static void Add(Scene scene, Solids solids, StreetScenario scenario)
    {
        var pole = StreetLayout.Surface(PoleColor, 0.25f);
        var lamp = StreetLayout.Surface(LampColor, 0.6f);
        AddLamps(scene, solids, scenario, pole, lamp);
        AddSigns(scene, solids, scenario, pole);
        AddTrees(scene, solids, scenario);
    }

    private static void AddLamps(Scene scene, Solids solids, StreetScenario scenario, Material pole, Material lamp)
    {
        var root = scene.CreateObject("Lamps");
        SurfaceLabel.Set(root, SemanticClasses.PoleId);
        int k = 0;
        foreach (var l in scenario.Lamps)
        {
            var foot = new Vector3(l.X, StreetLayout.PavementTop, l.Z);
            // The counter goes up only here, so the post, arm and head of one lamp share a number,
            // starting at 1.
            var post = solids.Cylinder($"{LampPrefix} {++k}", foot, 0.2f, 7f, pole, root);
            // The arm reaches out over the road; the lamp head hangs at its end.
            var inward = new Vector3(l.DX, 0f, l.DZ);
            // The arm lies along Z when DX is 0 and along X otherwise, so the direction must be a
            // unit step along one axis. With its centre 0.9 m out, half its length, it runs from
            // the post's axis to 1.8 m away.
            var armSize = l.DX == 0 ? new Vector3(0.12f, 0.12f, 1.8f) : new Vector3(1.8f, 0.12f, 0.12f);
            var arm = solids.Box($"{LampPrefix} {k} Arm", foot + new Vector3(0f, 6.9f, 0f) + inward * 0.9f, armSize, pole, root);
            // The head's top is at 6.85 m and the arm's underside at 6.84 m, so the two just meet;
            // changing one height alone opens a gap.
            var head = solids.Box($"{LampPrefix} {k} Head", foot + new Vector3(0f, 6.75f, 0f) + inward * 1.7f, new Vector3(0.5f, 0.2f, 0.5f), lamp, root);
            SurfaceLabel.Set(post, SemanticClasses.PoleId);
            SurfaceLabel.Set(arm, SemanticClasses.PoleId);
            SurfaceLabel.Set(head, SemanticClasses.PoleId);
        }
    }

    private static void AddSigns(Scene scene, Solids solids, StreetScenario scenario, Material pole)
    {
        var root = scene.CreateObject("Signs");
        var red = StreetLayout.RetroReflective(SignRed);
        var blue = StreetLayout.RetroReflective(SignBlue);
        for (int i = 0; i < scenario.Signs.Count; i++)
        {
            var s = scenario.Signs[i];
            var foot = new Vector3(s.X, StreetLayout.PavementTop, s.Z);
            string name = $"{SignPrefix} {i + 1}";
            var post = solids.Cylinder(name, foot, 0.08f, 2.6f, pole, root);
            // The plate is thin along its own Z, so the yaw about Y decides which way it faces.
            // Centred at 2.35 m, it covers 1.975 to 2.725 m and hides the post's 2.6 m top.
            var face = solids.Box(name + SignFaceSuffix, foot + new Vector3(0f, 2.35f, 0f), new Vector3(0.75f, 0.75f, 0.04f), s.Blue ? blue : red, root,
                Euler.ToQuaternion(0f, s.Yaw, 0f));
            SurfaceLabel.Set(post, SemanticClasses.PoleId);
            SurfaceLabel.SetThing(face, SemanticClasses.TrafficSignId);
        }
    }

    private static void AddTrees(Scene scene, Solids solids, StreetScenario scenario)
    {
        var root = scene.CreateObject("Trees");
        SurfaceLabel.Set(root, SemanticClasses.VegetationId);
        var trunk = StreetLayout.Surface(TrunkColor, 0.2f);
        var crown = StreetLayout.Surface(CrownColor, 0.35f);
        int k = 0;
        foreach (var t in scenario.Trees)
        {
            // In the park this height is 0.1 m below the sloping top, which sinks the trunk's base
            // slightly into the tilted ground; elsewhere it is the pavement's height.
            var foot = new Vector3(t.X, Terrain.FootHeight(scenario, t.X, t.Z), t.Z);
            k++;
            var stem = solids.Cylinder($"{TreePrefix} {k} Trunk", foot, 0.35f, 3.4f, trunk, root);
            var top = solids.Sphere($"{TreePrefix} {k} Crown", foot + new Vector3(0f, 4.6f, 0f), 3.6f, crown, root);
            SurfaceLabel.Set(stem, SemanticClasses.TrunkId);
            SurfaceLabel.Set(top, SemanticClasses.VegetationId);
        }
    }
}
