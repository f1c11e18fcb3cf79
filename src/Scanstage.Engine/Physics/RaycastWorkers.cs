using System.Runtime.ExceptionServices;

namespace Scanstage.Engine.Physics;

/// <summary>
/// A small fixed set of background threads that run one shared piece of work together with the
/// calling thread and return when all are done. Waking and waiting allocate nothing, so a batch
/// costs no garbage once the threads exist.
/// </summary>
internal sealed class RaycastWorkers : IDisposable
{
    private readonly Thread[] threads;
    private readonly ManualResetEventSlim[] wake;
    private readonly CountdownEvent done = new(1);
    private Action? work;
    private ExceptionDispatchInfo? failure;
    private volatile bool stopping;

    public RaycastWorkers(int helpers)
    {
        threads = new Thread[helpers];
        wake = new ManualResetEventSlim[helpers];
        // The first wait that blocks makes the event's lock object; make it now, not in a batch.
        done.Wait(1);
        for (int i = 0; i < helpers; i++)
        {
            wake[i] = new ManualResetEventSlim(false, 64);
            wake[i].Wait(1);
            int index = i;
            threads[i] = new Thread(() => Loop(index))
            {
                IsBackground = true,
                Name = "Raycast worker " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            threads[i].Start();
        }
    }

    /// <summary>Helper threads available besides the caller.</summary>
    public int Helpers => threads.Length;

    /// <summary>Runs <paramref name="job"/> on the caller and on <paramref name="helpers"/> helper threads; rethrows the first failure.</summary>
    public void Run(Action job, int helpers)
    {
        helpers = Math.Clamp(helpers, 0, threads.Length);
        work = job;
        failure = null;
        done.Reset(helpers + 1);
        for (int i = 0; i < helpers; i++) wake[i].Set();
        Execute();
        done.Wait();
        work = null;
        failure?.Throw();
    }

    private void Loop(int index)
    {
        var signal = wake[index];
        while (true)
        {
            signal.Wait();
            signal.Reset();
            if (stopping) return;
            Execute();
        }
    }

    private void Execute()
    {
        try
        {
            work?.Invoke();
        }
        catch (Exception ex)
        {
            Interlocked.CompareExchange(ref failure, ExceptionDispatchInfo.Capture(ex), null);
        }
        finally
        {
            done.Signal();
        }
    }

    public void Dispose()
    {
        stopping = true;
        for (int i = 0; i < wake.Length; i++) wake[i].Set();
        for (int i = 0; i < threads.Length; i++) threads[i].Join();
        for (int i = 0; i < wake.Length; i++) wake[i].Dispose();
        done.Dispose();
    }
}
