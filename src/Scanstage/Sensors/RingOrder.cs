namespace Scanstage.Sensors;

/// <summary>How a sensor numbers its rings, which is also the row order of its organized clouds.</summary>
public enum RingOrder
{
    /// <summary>Ring = channel in the profile's firing order.</summary>
    Firing,

    /// <summary>Ring 0 the lowest beam, upward (how the common drivers number spinning sensors that fire interleaved).</summary>
    Elevation,

    /// <summary>Ring 0 the top beam, downward (a sensor whose beams are rows of an image).</summary>
    Row,
}
