using System.Collections.Concurrent;

namespace Scanstage.Datasets;

/// <summary>
/// One thread that does a recording's writing in the order it was asked for, so the simulation
/// goes on with the next revolution while the last one is packed, compressed and written. Few
/// revolutions may wait at once: when the disk cannot keep up, the simulation waits rather than
/// memory growing.
/// </summary>
public sealed class RecordingWorker : IDisposable
{
    private readonly BlockingCollection<Action> jobs;
    private readonly Thread thread;
    private readonly ConcurrentQueue<PointClouds.PointCloudData> spare = new();
    private readonly SemaphoreSlim clouds;

    /// <param name="revolutions">Revolutions that may wait to be written before the poster waits.</param>
    public RecordingWorker(int revolutions = 3)
    {
        jobs = new BlockingCollection<Action>(4096);
        clouds = new SemaphoreSlim(revolutions, revolutions);
        thread = new Thread(Run) { IsBackground = true, Name = "Recording writer" };
        thread.Start();
    }

    /// <summary>Queues a job; waits while the queue is full.</summary>
    public void Post(Action job) => jobs.Add(job);

    /// <summary>Waits until every job posted has run.</summary>
    public void Drain()
    {
        using var done = new ManualResetEventSlim();
        jobs.Add(done.Set);
        done.Wait();
    }

    /// <summary>
    /// A cloud the writer has done with, for the next capture to fill in place of its own buffer
    /// (so it need not be copied), or null when none is free. Hand it to <see cref="Adopt"/>, or
    /// back with <see cref="PutSpare"/> when the capture did not take it.
    /// </summary>
    public PointClouds.PointCloudData? TakeSpare() => spare.TryDequeue(out var c) ? c : null;

    public void PutSpare(PointClouds.PointCloudData cloud)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        if (spare.Count < 8) spare.Enqueue(cloud);
    }

    /// <summary>Takes a cloud filled for the writer as it is (waiting while as many revolutions wait as allowed); <see cref="Return"/> it once written.</summary>
    public PointClouds.PointCloudData Adopt(PointClouds.PointCloudData cloud)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        WaitForRoom();
        return cloud;
    }

    /// <summary>Milliseconds the posting thread has waited for the writer to make room.</summary>
    public double WaitedMilliseconds { get; private set; }

    private void WaitForRoom()
    {
        if (clouds.Wait(0)) return;
        long start = Engine.Runtime.Measuring.TickClock.Now;
        clouds.Wait();
        WaitedMilliseconds += Engine.Runtime.Measuring.TickClock.MillisecondsSince(start);
    }

    /// <summary>A copy of a cloud the caller's buffer can be refilled under; <see cref="Return"/> it once written.</summary>
    public PointClouds.PointCloudData Copy(PointClouds.PointCloudData cloud)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        WaitForRoom();
        PointClouds.PointCloudData? copy = null;
        while (copy is null && spare.TryDequeue(out var c))
            if (c.Width == cloud.Width && c.Height == cloud.Height && c.Organized == cloud.Organized && c.Fields == cloud.Fields && c.Rgb is null) copy = c;
        if (cloud.Rgb is not null)
            copy = new PointClouds.PointCloudData((PointClouds.CloudPoint[])cloud.Points.Clone(), cloud.Width, cloud.Height, cloud.Organized, cloud.Fields, (uint[])cloud.Rgb.Clone());
        else if (copy is null)
            copy = new PointClouds.PointCloudData(new PointClouds.CloudPoint[cloud.Count], cloud.Width, cloud.Height, cloud.Organized, cloud.Fields);
        cloud.Points.AsSpan().CopyTo(copy.Points);
        copy.Viewpoint = cloud.Viewpoint;
        copy.Frame = cloud.Frame;
        return copy;
    }

    public void Return(PointClouds.PointCloudData cloud)
    {
        PutSpare(cloud);
        clouds.Release();
    }

    private void Run()
    {
        foreach (var job in jobs.GetConsumingEnumerable()) job();
    }

    public void Dispose()
    {
        jobs.CompleteAdding();
        thread.Join();
        jobs.Dispose();
        clouds.Dispose();
    }
}
