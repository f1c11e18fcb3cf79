using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("Scanstage.Desktop.Tests.Window.LeftoverCheck", "Scanstage.Desktop.Tests")]

namespace Scanstage.Desktop.Tests.Window;

/// <summary>
/// The test run's own check that it leaves nothing behind: once every test of the assembly has
/// run, any process still carrying this host's mark fails the run, named, and is ended.
/// </summary>
public sealed class LeftoverCheck : XunitTestFramework
{
    public LeftoverCheck(IMessageSink messageSink)
        : base(messageSink)
    {
    }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    /// <summary>What the run leaves running: none, or a message naming each process.</summary>
    internal static string? Leftovers()
    {
        // A group just sent its end may take a moment to be gone.
        var left = ChildProcesses.Running(patience: TimeSpan.FromSeconds(10));
        if (left.Count == 0) return null;
        ChildProcesses.EndLeftovers(left.Select(p => p.Id));
        return "The tests left processes running (now ended): " + string.Join("; ", left.Select(p => $"{p.Id} {Cut(p.Command)}"));
    }

    private static string Cut(string command) => command.Length <= 200 ? command : command[..200] + "…";

    /// <summary>Named for what it says, since a terse test log prints only the type of a cleanup failure.</summary>
    private sealed class ProcessesLeftRunningException(string message) : Exception(message);

    private sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformationProvider, diagnosticMessageSink)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new Runner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync().ConfigureAwait(false);
        }
    }

    private sealed class Runner(ITestAssembly testAssembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink,
        IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        : XunitTestAssemblyRunner(testAssembly, testCases, diagnosticMessageSink, executionMessageSink, executionOptions)
    {
        protected override async Task BeforeTestAssemblyFinishedAsync()
        {
            if (Leftovers() is string message) Aggregator.Add(new ProcessesLeftRunningException(message));
            await base.BeforeTestAssemblyFinishedAsync().ConfigureAwait(false);
        }
    }
}
