namespace Scanstage.PointClouds.Ply;

/// <summary>One declared element with its record count and properties, in file order.</summary>
internal sealed class PlyElement(string name, long count, int line)
{
    public string Name { get; } = name;
    public long Count { get; } = count;
    public int Line { get; } = line;
    public List<PlyProperty> Properties { get; } = [];

    public bool HasLists => Properties.Exists(p => p.IsList);

    /// <summary>Bytes of one binary record without lists; the least a record with lists can take.</summary>
    public long MinimumBytes
    {
        get
        {
            long total = 0;
            foreach (var p in Properties) total += Scalars.SizeOf(p.IsList ? p.CountType : p.Type);
            return total;
        }
    }
}
