/*
 * Assembles a car from boxes under one parent object, which carries the position, the yaw and the
 * car label. The parts are placed in the parent's own space, so moving or turning the returned
 * object moves the whole car.
 */
using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Builders;
using Scanstage.Semantics;

namespace Scanstage.Scenes.Street;

/// <summary>
/// A car about 4.4 m long, 1.8 m wide and 1.75 m high, facing +Z with its origin on the road
/// under its centre: body, cabin and wheels, each with a collider.
/// </summary>
public static class CarModel
{
    public const float Length = 4.4f;
    public const float Width = 1.8f;
    /// <summary>
    /// Has to agree with the cabin in Create, whose top is 1.45 + 0.6 / 2 = 1.75.
    /// </summary>
    public const float RoofHeight = 1.75f;

    private static readonly Color GlassColor = new(0.12f, 0.16f, 0.20f);
    private static readonly Color TyreColor = new(0.06f, 0.06f, 0.06f);

    public static SceneObject Create(Solids solids, string name, Color paint, Vector3 position, float yawDegrees, SceneObject? parent = null)
    {
        var car = solids.Scene.CreateObject(name, parent);
        car.Transform.LocalPosition = position;
        car.Transform.LocalRotation = Euler.ToQuaternion(0f, yawDegrees, 0f);
        // Only the parent is labelled here, as a single thing, rather than each part.
        SurfaceLabel.SetThing(car, SemanticClasses.CarId);
        var body = StreetLayout.Surface(paint, 0.6f);
        var glass = StreetLayout.Glass(GlassColor);
        var tyre = StreetLayout.Surface(TyreColor, 0.05f);

        // Spans heights 0.35 to 1.15, so the cabin, which starts at 1.45 - 0.3 = 1.15, rests
        // exactly on it.
        solids.Box(name + " Body", new Vector3(0f, 0.75f, 0f), new Vector3(Width, 0.8f, Length), body, car);
        solids.Box(name + " Cabin", new Vector3(0f, 1.45f, -0.25f), new Vector3(Width - 0.15f, 0.6f, 2.4f), glass, car);
        // A quarter turn about Z lays the wheel's thin 0.25 side across the car.
        var wheelTurn = Euler.ToQuaternion(0f, 0f, 90f);
        for (int i = 0; i < 4; i++)
        {
            // Even wheels go to +X and odd ones to -X, the first two in front: wheel 1 is at (0.8,
            // 1.4), wheel 4 at (-0.8, -1.4). A centre height of 0.33, half of 0.66, puts the
            // underside on the road.
            float x = (i % 2 == 0 ? 1f : -1f) * (Width / 2f - 0.1f);
            float z = (i < 2 ? 1f : -1f) * 1.4f;
            solids.Box($"{name} Wheel {i + 1}", new Vector3(x, 0.33f, z), new Vector3(0.66f, 0.25f, 0.66f), tyre, car, wheelTurn);
        }
        return car;
    }
}
