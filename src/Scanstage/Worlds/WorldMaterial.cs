using Scanstage.Engine.Mathematics;

namespace Scanstage.Worlds;

/// <summary>A glTF material as a scan needs it: its base colour, whether both faces show, and its extras.</summary>
public sealed record WorldMaterial(string Name, Color BaseColor, bool DoubleSided, WorldSurface Surface);
