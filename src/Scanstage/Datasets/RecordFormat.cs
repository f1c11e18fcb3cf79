namespace Scanstage.Datasets;

/// <summary>What a recording's folder holds.</summary>
public enum RecordFormat
{
    /// <summary>One PCD file per revolution and sensor, beside the index.</summary>
    Pcd,

    /// <summary>The SemanticKITTI layout: one numbered sequence per sensor.</summary>
    Kitti,

    /// <summary>One ROS 2 bag in the MCAP container.</summary>
    Mcap,
}
