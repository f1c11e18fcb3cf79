namespace Scanstage.PointClouds;

/// <summary>
/// An opened cloud: its hits as an unorganized cloud, the points skipped for a non-finite position,
/// and the grid the file declared (an organized file keeps its width and height here).
/// </summary>
public sealed record PointCloudReadResult(PointCloudData Cloud, int Skipped, int DeclaredWidth, int DeclaredHeight);
