namespace Scanstage.PointClouds;

/// <summary>A point-cloud file could not be read or written; the message is one line meant for the user.</summary>
public class PointCloudException : Exception
{
    public PointCloudException()
    {
    }

    public PointCloudException(string message)
        : base(message)
    {
    }

    public PointCloudException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
