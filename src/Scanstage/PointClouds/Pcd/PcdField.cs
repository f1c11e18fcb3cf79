namespace Scanstage.PointClouds.Pcd;

/// <summary>One declared PCD field: its name, value type and how many values it has per point.</summary>
internal readonly record struct PcdField(string Name, ScalarType Type, int Size, int Count)
{
    public long Bytes => (long)Size * Count;
}
