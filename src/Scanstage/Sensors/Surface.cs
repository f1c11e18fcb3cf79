namespace Scanstage.Sensors;

/// <summary>What a laser meets on one collider: how much it sends back, whether it lets the beam on, and what it is.</summary>
public readonly record struct Surface(float Reflectivity, bool RetroReflective, bool Transmissive, ushort Label, ushort Instance)
{
    /// <summary>A collider without any material or label.</summary>
    public static Surface Default => new(SurfaceReflectivity.DefaultReflectivity, false, false, 0, 0);
}
