namespace Scanstage.PointClouds.Export;

/// <summary>What one save said: the line it logged, and whether a file was written.</summary>
public readonly record struct ExportOutcome(string Message, bool Written);
