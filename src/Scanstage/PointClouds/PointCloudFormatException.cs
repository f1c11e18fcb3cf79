namespace Scanstage.PointClouds;

/// <summary>A file's content is not a cloud we can read: a bad header, type, count or short data.</summary>
public sealed class PointCloudFormatException : PointCloudException
{
    public PointCloudFormatException()
    {
    }

    public PointCloudFormatException(string message)
        : base(message)
    {
    }

    public PointCloudFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
