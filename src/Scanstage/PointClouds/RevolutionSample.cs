using System.Numerics;

namespace Scanstage.PointClouds;

/// <summary>One firing of one channel as a sensor reports it: the scene-world end point when it hit.</summary>
public readonly record struct RevolutionSample(Vector3 WorldPosition, bool Hit, float Intensity, float Time);
