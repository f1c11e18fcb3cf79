namespace Scanstage.PointClouds;

/// <summary>
/// The point record of the cloud files, one line per field, in file order. Writers write the
/// fields whose attribute the cloud carries (x, y and z always), readers fill every field they
/// find by name; so a new point field is a line here and a member of <see cref="CloudPoint"/>.
/// </summary>
internal static class PointFields
{
    public static IReadOnlyList<PointField> All { get; } =
    [
        new("x", ScalarType.Float32, CloudFields.None, static (in CloudPoint p) => p.X, static (ref CloudPoint p, double v) => p.X = (float)v),
        new("y", ScalarType.Float32, CloudFields.None, static (in CloudPoint p) => p.Y, static (ref CloudPoint p, double v) => p.Y = (float)v),
        new("z", ScalarType.Float32, CloudFields.None, static (in CloudPoint p) => p.Z, static (ref CloudPoint p, double v) => p.Z = (float)v),
        new("intensity", ScalarType.Float32, CloudFields.Intensity, static (in CloudPoint p) => p.Intensity, static (ref CloudPoint p, double v) => p.Intensity = (float)v),
        new("ring", ScalarType.UInt16, CloudFields.Ring, static (in CloudPoint p) => p.Ring, static (ref CloudPoint p, double v) => p.Ring = Scalars.ToRing(v)),
        new("time", ScalarType.Float32, CloudFields.Time, static (in CloudPoint p) => p.Time, static (ref CloudPoint p, double v) => p.Time = (float)v),
        new("label", ScalarType.UInt32, CloudFields.Label, static (in CloudPoint p) => p.Label, static (ref CloudPoint p, double v) => p.Label = Scalars.ToUInt16(v)),
        new("instance", ScalarType.UInt32, CloudFields.Label, static (in CloudPoint p) => p.Instance, static (ref CloudPoint p, double v) => p.Instance = Scalars.ToUInt16(v)),
        new("return", ScalarType.UInt8, CloudFields.Return, static (in CloudPoint p) => p.Return, static (ref CloudPoint p, double v) => p.Return = (byte)Math.Min(Scalars.ToUInt16(v), byte.MaxValue)),
    ];

    /// <summary>The fields a cloud with <paramref name="fields"/> is written with, in file order.</summary>
    public static PointField[] Written(CloudFields fields)
    {
        var list = new List<PointField>(All.Count);
        foreach (var f in All)
            if ((f.Group & fields) == f.Group) list.Add(f);
        return list.ToArray();
    }

    /// <summary>The fields written for <paramref name="cloud"/>: the sensor's three always, the others as asked (the cloud's own when null).</summary>
    public static PointField[] ForCloud(PointCloudData cloud, CloudFields? fields) =>
        Written(((fields ?? cloud.Fields) & ~CloudFields.Rgb) | CloudFields.Sensor);

    /// <summary>Bytes of one record of <paramref name="written"/>.</summary>
    public static int RecordSize(ReadOnlySpan<PointField> written)
    {
        int size = 0;
        foreach (var f in written) size += f.Size;
        return size;
    }
}
