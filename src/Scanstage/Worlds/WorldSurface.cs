namespace Scanstage.Worlds;

/// <summary>
/// What a node's or material's <c>extras</c> say about a surface; a null field was not given
/// and leaves the choice to the next source (the material under a node, then the defaults).
/// </summary>
public sealed record WorldSurface
{
    public static WorldSurface None { get; } = new();

    /// <summary>Class id from the class table.</summary>
    public ushort? SemanticClass { get; init; }

    /// <summary>Reflectivity at the sensor's wavelength, 0–1.</summary>
    public float? Reflectivity { get; init; }

    public bool? RetroReflective { get; init; }

    public bool? Transmissive { get; init; }

    /// <summary>The profile name of a sensor this node places (<c>"sensor"</c>), else null.</summary>
    public string? Sensor { get; init; }

    public bool HasSurfaceOverride => Reflectivity is not null || RetroReflective is not null || Transmissive is not null;

    /// <summary>This surface's fields where given, else <paramref name="under"/>'s.</summary>
    public WorldSurface Over(WorldSurface under) => new()
    {
        SemanticClass = SemanticClass ?? under.SemanticClass,
        Reflectivity = Reflectivity ?? under.Reflectivity,
        RetroReflective = RetroReflective ?? under.RetroReflective,
        Transmissive = Transmissive ?? under.Transmissive,
        Sensor = Sensor ?? under.Sensor,
    };
}
