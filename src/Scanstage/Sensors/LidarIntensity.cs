namespace Scanstage.Sensors;

/// <summary>
/// The intensity byte a return reports, read like a calibrated reflectivity: diffuse surfaces
/// 0–100 from reflectivity × cos(incidence) × exp(−α·range), retro-reflective ones 101–255 on
/// the same product, so a sign always outshines any painted wall.
/// </summary>
public static class LidarIntensity
{
    public const byte MaxDiffuse = 100;
    public const byte MinRetro = 101;

    /// <param name="reflectivity">Surface reflectivity, 0–1.</param>
    /// <param name="cosIncidence">Cosine of the angle between the ray and the surface normal.</param>
    /// <param name="range">Metres travelled.</param>
    /// <param name="attenuation">α in 1/m.</param>
    /// <param name="retroReflective">Whether the surface sends light back the way it came.</param>
    public static byte Of(float reflectivity, float cosIncidence, float range, float attenuation, bool retroReflective)
    {
        float r = Math.Clamp(reflectivity, 0f, 1f);
        float c = Math.Clamp(cosIncidence, 0f, 1f);
        float p = r * c * MathF.Exp(-attenuation * MathF.Max(0f, range));
        if (!float.IsFinite(p)) p = 0f;
        return retroReflective
            ? (byte)(MinRetro + MathF.Round(p * (255 - MinRetro)))
            : (byte)MathF.Round(p * MaxDiffuse);
    }
}
