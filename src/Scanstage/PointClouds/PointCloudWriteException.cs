namespace Scanstage.PointClouds;

/// <summary>A cloud could not be written; nothing was left at the target or beside it.</summary>
public sealed class PointCloudWriteException : PointCloudException
{
    public PointCloudWriteException()
    {
    }

    public PointCloudWriteException(string message)
        : base(message)
    {
    }

    public PointCloudWriteException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
