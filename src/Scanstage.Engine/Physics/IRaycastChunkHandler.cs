namespace Scanstage.Engine.Physics;

/// <summary>
/// Work to do on a batch's results chunk by chunk, on the thread that cast the chunk, while the
/// world is still held still: a caller can turn hits into its own records in parallel without a
/// second fan-out. Chunks arrive in no fixed order and on several threads at once.
/// </summary>
public interface IRaycastChunkHandler
{
    /// <summary>
    /// Called just before rays <paramref name="start"/> … <paramref name="start"/> +
    /// <paramref name="count"/> − 1 are cast, on the thread that will cast them: a caller may
    /// fill in their origins and directions here, spreading that work over the threads too.
    /// </summary>
    void PrepareChunk(int start, int count)
    {
    }

    /// <summary>Rays <paramref name="start"/> … <paramref name="start"/> + <paramref name="count"/> − 1 have been cast.</summary>
    void OnChunkCast(int start, int count);
}
