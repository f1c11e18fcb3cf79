namespace Scanstage.PointClouds.Display;

/// <summary>
/// The properties a points material reads to colour its cloud in the shader, so switching the
/// mode or the legend's range changes a few numbers and never the uploaded points.
/// </summary>
public static class CloudLookNames
{
    /// <summary>Float: the colour mode's number (see <see cref="Colouring.ColourMode"/>); below 0 the vertex colours show as they are.</summary>
    public const string ColourMode = "_CloudColourMode";
    /// <summary>Float: the value at the gradient's low end.</summary>
    public const string ValueMin = "_CloudValueMin";
    /// <summary>Float: the value at the gradient's high end.</summary>
    public const string ValueMax = "_CloudValueMax";
    /// <summary>Vector: where range is measured from, in world space.</summary>
    public const string Origin = "_CloudOrigin";
    /// <summary>Float: channels per column of an organized cloud, whose ring is the vertex number modulo this.</summary>
    public const string Rings = "_CloudRings";
    /// <summary>Float: where the ring comes from: 1 the vertex number, 2 the first texture coordinate.</summary>
    public const string RingSource = "_CloudRingSource";

    /// <summary>Float: in intensity mode, values from this one up are retro-reflective and drawn apart from the gradient; 0 draws every value on it.</summary>
    public const string RetroFrom = "_CloudRetroFrom";

    /// <summary>Colour: what the "Sensor" mode draws this material's cloud in, its sensor's colour.</summary>
    public const string SensorColour = "_CloudSensorColour";

    /// <summary>Float: where the "Class" mode finds each point's class colour: 1 the vertex colour's rgb, 2 the second texture coordinate (0xRRGGBB as a whole number).</summary>
    public const string ClassSource = "_CloudClassSource";

    /// <summary>Class colours from the vertex colour or the second texture coordinate.</summary>
    public const float ClassFromColour = 1f, ClassFromTexCoord = 2f;

    /// <summary>Keyword: clip by the box settings (a dissolve surface does that with no mode keyword at all).</summary>
    public const string ClipBox = "CLOUD_CLIP_BOX";

    /// <summary>Ring numbers from the vertex number (organized clouds) or from the first texture coordinate.</summary>
    public const float RingFromVertex = 1f, RingFromTexCoord = 2f;
}
