namespace Scanstage.PointClouds.Colouring;

/// <summary>What a cloud's points are coloured by.</summary>
public enum ColourMode
{
    /// <summary>Every point white.</summary>
    White,

    /// <summary>Height (z, up) on the gradient.</summary>
    Height,

    /// <summary>Distance from the viewpoint on the gradient.</summary>
    Range,

    /// <summary>Return intensity on the gradient.</summary>
    Intensity,

    /// <summary>Laser ring (channel) on the gradient.</summary>
    Ring,

    /// <summary>The colours stored with the points.</summary>
    Rgb,

    /// <summary>One colour per sensor, where several sensors draw into one view.</summary>
    Sensor,

    /// <summary>One colour per semantic class of the points' labels.</summary>
    Class,
}
