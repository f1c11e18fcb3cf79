using System.Runtime.CompilerServices;

// The benchmarks may reach the sweeps they time and nothing else; the banned-API analyzer holds
// them to it (RS0035).
[assembly: InternalsVisibleTo("Scanstage.Benchmarks")]
[assembly: RestrictedInternalsVisibleTo("Scanstage.Benchmarks", "Scanstage.Lidar", "Scanstage.Sensors")]

// The tests reach only the internals they check; a new namespace stays closed until a test needs it.
[assembly: RestrictedInternalsVisibleTo("Scanstage.Tests", "Scanstage.Lidar", "Scanstage.Masks", "Scanstage.PointClouds.Pcd", "Scanstage.Props",
    "Scanstage.Selection", "Scanstage.Wire", "Scanstage.Wire.Shapes3D", "Scanstage.Worlds")]
