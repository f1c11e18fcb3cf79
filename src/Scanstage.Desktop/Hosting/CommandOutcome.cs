namespace Scanstage.Desktop.Hosting;

/// <summary>What a key command or a panel's button came to, as the host shows it: one line, and whether it failed.</summary>
internal readonly record struct CommandOutcome(string Text, bool Failed);
