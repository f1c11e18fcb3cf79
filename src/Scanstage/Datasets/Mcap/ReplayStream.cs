using Scanstage.PointClouds;

namespace Scanstage.Datasets.Mcap;

/// <summary>
/// The file a resumed recording continues. While the run replays what a killed run already wrote,
/// every byte written is compared with the byte on disk instead of written, so the file is taken
/// over only if this run reproduces it exactly; <see cref="GoLive"/> cuts off whatever the killed
/// run left after that point and writing goes on from there.
/// </summary>
public sealed class ReplayStream : Stream
{
    private readonly FileStream file;
    private readonly byte[] compare = new byte[1 << 16];
    private long position;
    private bool live;

    /// <param name="file">Opened for reading and writing.</param>
    /// <param name="replay">False for a fresh file, which is live at once.</param>
    public ReplayStream(FileStream file, bool replay)
    {
        ArgumentNullException.ThrowIfNull(file);
        this.file = file;
        live = !replay;
        if (live) file.SetLength(0);
        file.Position = 0;
    }

    public bool Live => live;

    /// <summary>Takes over the file at the current point: what follows is cut off and written anew.</summary>
    public void GoLive()
    {
        if (live) return;
        file.SetLength(position);
        file.Position = position;
        live = true;
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (live)
        {
            file.Write(buffer);
            position += buffer.Length;
            return;
        }
        while (buffer.Length > 0)
        {
            int n = Math.Min(buffer.Length, compare.Length);
            int got = file.ReadAtLeast(compare.AsSpan(0, n), n, throwOnEndOfStream: false);
            if (got < n || !compare.AsSpan(0, n).SequenceEqual(buffer[..n]))
                throw new PointCloudWriteException(
                    $"Cannot resume '{file.Name}': this run does not reproduce what the earlier run wrote (at byte {position}); start again with --overwrite.");
            position += n;
            buffer = buffer[n..];
        }
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    /// <summary>
    /// Hands what was written to the system, so a killed process loses none of it; not to the
    /// disk, which would cost a revolution's worth of time per chunk. Should the machine itself go
    /// down, a resume finds out by the replay's comparison and says so.
    /// </summary>
    public override void Flush()
    {
        if (live) file.Flush(flushToDisk: false);
    }

    /// <summary>Everything written so far onto the disk; once, when the file is complete.</summary>
    public void FlushToDisk()
    {
        if (live) file.Flush(flushToDisk: true);
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => position;

    public override long Position
    {
        get => position;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) file.Dispose();
        base.Dispose(disposing);
    }
}
