using System.Numerics;

namespace Scanstage.Wire;

/// <summary>A flat wire shape lying in one of three planes of its object's local space.</summary>
public abstract class WirePrimitive2D : WirePrimitiveBase
{
    public PlaneAxes axes = PlaneAxes.XY;

    private object? placedArray;

    /// <summary>Writing always rebuilds, even with the current value.</summary>
    protected internal PlaneAxes Axes
    {
        get => axes;
        set
        {
            axes = value;
            BuildIfCreated();
        }
    }

    /// <summary>
    /// The plane to place this build's vertices in. False when <see cref="axes"/> names no plane
    /// and the vertex array already holds placed positions, which then stay as they are. A first
    /// build (or the first after the arrays were reallocated) with no valid plane uses XY, so a
    /// fresh mesh never collapses into the origin.
    /// </summary>
    protected bool TryGetPlane(out PlaneAxes plane)
    {
        bool valid = axes is PlaneAxes.XY or PlaneAxes.XZ or PlaneAxes.ZY;
        if (!valid && ReferenceEquals(placedArray, vertices))
        {
            plane = default;
            return false;
        }
        plane = valid ? axes : PlaneAxes.XY;
        placedArray = vertices;
        return true;
    }

    /// <summary>Planar (a, b) in local space for the rectangle family: XY (a, b, 0), XZ (a, 0, b), ZY (0, b, a).</summary>
    protected static Vector3 Place(PlaneAxes plane, float a, float b) => plane switch
    {
        PlaneAxes.XZ => new Vector3(a, 0f, b),
        PlaneAxes.ZY => new Vector3(0f, b, a),
        _ => new Vector3(a, b, 0f),
    };

    /// <summary>Planar (a, b) for the circle family, which in ZY puts a along Y and b along Z: (0, a, b).</summary>
    protected static Vector3 PlaceRound(PlaneAxes plane, float a, float b) => plane switch
    {
        PlaneAxes.XZ => new Vector3(a, 0f, b),
        PlaneAxes.ZY => new Vector3(0f, a, b),
        _ => new Vector3(a, b, 0f),
    };
}
