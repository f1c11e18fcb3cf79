using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;

namespace Scanstage.Benchmarks;

public static class Program
{
    /// <summary>
    /// Runs the benchmarks the arguments pick. Exit 1 when a benchmark class cannot run (it is
    /// sealed, abstract, not public, …) or a run fails its validation or its measuring, so a
    /// suite that silently measured nothing never passes as done.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args is ["--open-peak", string file])
        {
            OpenCloudBenchmarks.OpenPeak(file);
            return 0;
        }
        var unrunnable = Unrunnable(typeof(Program).Assembly);
        foreach (string why in unrunnable) Console.Error.WriteLine($"Benchmark class cannot run: {why}");
        if (unrunnable.Count > 0) return 1;

        int refused = 0;
        foreach (var summary in BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args))
        {
            foreach (var error in summary.ValidationErrors)
            {
                if (!error.IsCritical) continue;
                Console.Error.WriteLine($"Benchmark refused: {error.Message}");
                refused++;
            }
            foreach (var report in summary.Reports)
            {
                if (report.Success) continue;
                Console.Error.WriteLine($"Benchmark failed: {report.BenchmarkCase.DisplayInfo}");
                refused++;
            }
        }
        return refused == 0 ? 0 : 1;
    }

    /// <summary>Every class holding a benchmark that the runner would refuse, with why.</summary>
    public static List<string> Unrunnable(Assembly assembly)
    {
        var found = new List<string>();
        foreach (var type in assembly.GetTypes())
        {
            bool hasBenchmark = false;
            foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                hasBenchmark |= method.IsDefined(typeof(BenchmarkAttribute), inherit: false);
            if (!hasBenchmark) continue;
            if (type.IsSealed) found.Add($"{type.Name} is sealed");
            else if (type.IsAbstract) found.Add($"{type.Name} is abstract");
            else if (!type.IsPublic) found.Add($"{type.Name} is not public");
            else if (type.IsGenericTypeDefinition) found.Add($"{type.Name} is generic");
            else if (type.GetConstructor(Type.EmptyTypes) is null) found.Add($"{type.Name} has no public parameterless constructor");
        }
        return found;
    }
}
