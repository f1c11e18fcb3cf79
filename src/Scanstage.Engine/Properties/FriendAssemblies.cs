using System.Runtime.CompilerServices;

// The benchmarks may reach the physics internals they measure against and nothing else; the
// banned-API analyzer holds them to it (RS0035).
[assembly: InternalsVisibleTo("Scanstage.Benchmarks")]
[assembly: RestrictedInternalsVisibleTo("Scanstage.Benchmarks", "Scanstage.Engine.Physics")]
