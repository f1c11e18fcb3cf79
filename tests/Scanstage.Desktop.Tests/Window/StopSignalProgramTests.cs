using System.Diagnostics;
using System.Text.Json;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>A headless run asked to stop by a signal finishes its frame, writes its report and recording, and exits with the signal's code.</summary>
public sealed class StopSignalProgramTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-signal-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("TERM", 143)]
    [InlineData("INT", 130)]
    public async Task ASignalEndsTheRunWithTheReportAndTheIndexWritten(string signal, int code)
    {
        string stats = Path.Combine(dir, "stats.json");
        string index = Path.Combine(dir, "rec", "index.csv");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        // A run started in the background by a shell ignores SIGINT, and its children inherit that;
        // the program is started as from a terminal, where Ctrl+C reaches it.
        if (File.Exists("/usr/bin/env"))
        {
            psi.ArgumentList.Add("--default-signal=INT");
            psi.ArgumentList.Add(psi.FileName);
            psi.FileName = "/usr/bin/env";
        }
        foreach (var a in new[] { AppProcess.DllPath, "--headless", "--scene", "Street", "--record", "rec", "--turns", "100000", "--quiet", "--stats", stats })
            psi.ArgumentList.Add(a);
        using var p = ChildProcesses.Start(psi);
        try
        {
            var stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            // Two revolutions recorded: the run is under way.
            long start = Scanstage.Engine.Runtime.Measuring.TickClock.Now;
            while (!(File.Exists(index) && File.ReadAllLines(index).Length >= 3))
            {
                Assert.False(p.HasExited, "the run ended by itself");
                Assert.True(Scanstage.Engine.Runtime.Measuring.TickClock.MillisecondsSince(start) < 120_000, "no revolution recorded within 120 s");
                await Task.Delay(100);
            }
            using (var kill = Process.Start("kill", ["-s", signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the run did not end after the signal");
            await p.WaitForExitAsync();
            string said = await stderr;
            Assert.True(code == p.ExitCode, $"exit {p.ExitCode}: {said}");
            using var doc = JsonDocument.Parse(File.ReadAllText(stats));
            Assert.True(doc.RootElement.GetProperty("frames").GetInt32() > 0);
            var lines = File.ReadAllLines(index);
            Assert.True(lines.Length >= 3);
            foreach (var line in lines) Assert.Equal(10, line.Split(',').Length);
        }
        finally
        {
            ChildProcesses.End(p);
        }
    }
}
