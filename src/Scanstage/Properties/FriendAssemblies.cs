using System.Runtime.CompilerServices;

// The benchmarks may reach the sweeps they time and nothing else; the banned-API analyzer holds
// them to it (RS0035).
[assembly: InternalsVisibleTo("Scanstage.Benchmarks")]
[assembly: RestrictedInternalsVisibleTo("Scanstage.Benchmarks", "Scanstage.Lidar", "Scanstage.Sensors")]
