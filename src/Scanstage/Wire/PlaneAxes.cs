namespace Scanstage.Wire;

/// <summary>The plane a flat wire shape lies in.</summary>
public enum PlaneAxes
{
    XY = 0,
    XZ = 1,
    ZY = 2,
}
