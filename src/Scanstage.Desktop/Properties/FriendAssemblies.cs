using System.Runtime.CompilerServices;

// The tests reach only the internals they check; a new namespace stays closed until a test needs
// it. The banned-API analyzer holds them to it (RS0035).
[assembly: RestrictedInternalsVisibleTo("Scanstage.Desktop.Tests", "Scanstage.Desktop.Cli", "Scanstage.Desktop.Controls", "Scanstage.Desktop.Diagnostics",
    "Scanstage.Desktop.Hosting", "Scanstage.Desktop.Hud", "Scanstage.Desktop.Rendering", "Scanstage.Desktop.Ui.Panels")]
