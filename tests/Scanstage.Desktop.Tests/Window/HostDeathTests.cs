using System.Diagnostics;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>
/// A test host that dies in native code runs none of its exit hooks; what it started must die
/// with it all the same: its private display server and the app on it.
/// </summary>
public class HostDeathTests
{
    [OwnDisplayTheory]
    [InlineData("killed")]
    [InlineData(TestsProgram.Segfault)]
    [InlineData(TestsProgram.FailFast)]
    public void ADisplayAndAnAppEndWithTheHostThatStartedThem(string death)
    {
        string dir = Directory.CreateTempSubdirectory("scanstage-host-").FullName;
        string ready = Path.Combine(dir, "ready");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(TestsProgram).Assembly.Location);
        psi.ArgumentList.Add(TestsProgram.HoldChildren);
        psi.ArgumentList.Add(ready);
        // No dump of the deliberate crash.
        psi.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        using var standIn = ChildProcesses.Start(psi);
        var said = standIn.StandardError.ReadToEndAsync();
        string? mark = null;
        try
        {
            Assert.True(Waiting.Until(() => File.Exists(ready) || standIn.HasExited, TimeSpan.FromSeconds(120)),
                "the stand-in host did not start its display and app within 120 s");
            if (!File.Exists(ready)) Assert.Fail($"the stand-in host ended with {standIn.ExitCode} before starting its children: {said.Result}");
            var lines = File.ReadAllLines(ready);
            mark = lines[0];
            var started = lines[1].Split(' ').Select(int.Parse).ToArray();
            // Found by the mark they carry, as the run's own check at its end finds them (once each
            // is through its start: a process in the middle of exec shows no environment).
            int[] marked = [];
            Assert.True(Waiting.Until(() => started.All((marked = ChildProcesses.Running(mark).Select(p => p.Id).ToArray()).Contains), Waiting.ForStep),
                $"processes {string.Join(", ", started)} of the stand-in host do not all carry its mark ({string.Join(", ", marked)} do)");

            if (death == "killed") Assert.Equal(0, ChildProcesses.Signal(standIn.Id, SigKill));
            else standIn.StandardInput.WriteLine(death);
            Assert.True(standIn.WaitForExit(60_000), $"the stand-in host was not {death} within 60 s");
            Assert.NotEqual(0, standIn.ExitCode);

            var left = ChildProcesses.Running(mark, TimeSpan.FromSeconds(30));
            Assert.True(left.Count == 0, "still running 30 s after their host died: " + string.Join("; ", left.Select(p => $"{p.Id} {p.Command}")));
        }
        finally
        {
            if (mark is not null) ChildProcesses.EndLeftovers(ChildProcesses.Running(mark).Select(p => p.Id));
            ChildProcesses.End(standIn);
            Directory.Delete(dir, recursive: true);
        }
    }

    private const int SigKill = 9;
}
