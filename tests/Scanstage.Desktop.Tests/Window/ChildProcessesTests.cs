using System.Diagnostics;

namespace Scanstage.Desktop.Tests.Window;

public class ChildProcessesTests
{
    [Fact]
    public void EndingAProcessEndsWhatItStartedToo()
    {
        if (!OperatingSystem.IsLinux()) return;
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("sleep 300 & echo $!; wait");
        using var p = ChildProcesses.Start(psi);
        int grandchild = int.Parse(p.StandardOutput.ReadLine()!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(Running(grandchild));
        ChildProcesses.End(p);
        Assert.True(p.HasExited);
        // The signal is delivered at once; the reaping of the orphan by init may take a moment.
        for (int i = 0; i < 100 && Running(grandchild); i++) Thread.Sleep(20);
        Assert.False(Running(grandchild), $"process {grandchild} outlived the one that started it");
    }

    /// <summary>Alive and not a zombie waiting to be reaped.</summary>
    private static bool Running(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..][0] != 'Z';
        }
        catch (IOException)
        {
            return false;
        }
    }
}
