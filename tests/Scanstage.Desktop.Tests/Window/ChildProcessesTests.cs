/*
 * Checks that ChildProcesses.End takes down a whole process group, using a shell that starts a
 * sleep in the background and prints its process id.
 */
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
        // The wait keeps the shell alive beside its child, so both are running when End is called.
        psi.ArgumentList.Add("sleep 300 & echo $!; wait");
        using var p = ChildProcesses.Start(psi);
        int grandchild = int.Parse(p.StandardOutput.ReadLine()!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(ProcessTable.IsRunning(grandchild));
        ChildProcesses.End(p);
        Assert.True(p.HasExited);
        // The signal is delivered at once; the reaping of the orphan by init may take a moment.
        for (int i = 0; i < 100 && ProcessTable.IsRunning(grandchild); i++) Thread.Sleep(20);
        Assert.False(ProcessTable.IsRunning(grandchild), $"process {grandchild} outlived the one that started it");
    }
}
