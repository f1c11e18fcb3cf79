namespace Scanstage.Scenes.Tests.Robustness;

/// <summary>
/// Runs a long piece of work on a worker thread that names what it is doing; when one step
/// makes no progress for <see cref="StallSeconds"/>, the test fails naming that step. The worker
/// is a background thread, so a step that never returns cannot keep the test process alive.
/// </summary>
public sealed class Watchdog
{
    private volatile string current = "(starting)";
    private long progress;

    public double StallSeconds { get; init; } = 10;

    /// <summary>Names the step about to run.</summary>
    public void Enter(string step)
    {
        current = step;
        Interlocked.Increment(ref progress);
    }

    public void Run(Action work)
    {
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try { work(); }
            catch (Exception ex) { failure = ex; }
        }, 64 * 1024 * 1024)
        { IsBackground = true, Name = "robustness worker" };
        worker.Start();

        long seen = -1;
        var stalledSince = System.Diagnostics.Stopwatch.StartNew();
        while (!worker.Join(100))
        {
            long now = Interlocked.Read(ref progress);
            if (now != seen)
            {
                seen = now;
                stalledSince.Restart();
            }
            else if (stalledSince.Elapsed.TotalSeconds > StallSeconds)
            {
                Assert.Fail($"No return within {StallSeconds} s from: {current}");
            }
        }
        if (failure is not null)
            throw new InvalidOperationException($"Escaped from {current}: {failure.GetType().Name}: {failure.Message}", failure);
    }
}
