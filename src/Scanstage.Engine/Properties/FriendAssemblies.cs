using System.Runtime.CompilerServices;

// The benchmarks may reach the physics internals they measure against and nothing else; the
// banned-API analyzer holds them to it (RS0035).
[assembly: InternalsVisibleTo("Scanstage.Benchmarks")]
[assembly: RestrictedInternalsVisibleTo("Scanstage.Benchmarks", "Scanstage.Engine.Physics")]

// The tests override the life-cycle hooks (protected internal, so overriding needs the grant) and
// reach no other internal.
[assembly: RestrictedInternalsVisibleTo("Scanstage.Engine.Tests", "Scanstage.Engine.Scenes")]
