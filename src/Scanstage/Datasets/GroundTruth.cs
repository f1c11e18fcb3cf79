using Scanstage.PointClouds;

namespace Scanstage.Datasets;

/// <summary>
/// The one place data sets read a point's ground truth from: its semantic class id (the ids of
/// <see cref="Semantics.SemanticClasses"/>) and its instance.
/// </summary>
public static class GroundTruth
{
    public static ushort Label(in CloudPoint point) => 0;

    public static ushort Instance(in CloudPoint point) => 0;

    /// <summary>The SemanticKITTI label word: class in the low 16 bits, instance in the high 16.</summary>
    public static uint KittiLabel(in CloudPoint point) => Label(point) | ((uint)Instance(point) << 16);
}
