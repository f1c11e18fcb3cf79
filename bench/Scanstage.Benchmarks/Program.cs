using BenchmarkDotNet.Running;

namespace Scanstage.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["--open-peak", string file])
        {
            OpenCloudBenchmarks.OpenPeak(file);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
