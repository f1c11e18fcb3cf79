namespace Scanstage.PointClouds.Ply;

/// <summary>One declared property: a scalar, or a list whose length is stored as <see cref="CountType"/>.</summary>
internal readonly record struct PlyProperty(string Name, ScalarType Type, bool IsList, ScalarType CountType);
