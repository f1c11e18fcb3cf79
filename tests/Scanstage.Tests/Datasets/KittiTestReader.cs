/*
 * Loads a whole sequence folder in the constructor: poses, times and calibration from text, then
 * the numbered binary scans with their label files. Scans[i] and Labels[i] belong to the same
 * frame. Numbers are parsed with the invariant culture, so the result does not depend on the
 * machine's locale.
 */
using System.Buffers.Binary;
using System.Globalization;

namespace Scanstage.Tests.Datasets;

/// <summary>One SemanticKITTI sequence read back as the data set's tools read it.</summary>
internal sealed class KittiTestReader
{
    public readonly List<(float X, float Y, float Z, float Remission)[]> Scans = new();
    public readonly List<uint[]> Labels = new();
    public readonly List<double[]> Poses = new();
    public readonly List<double> Times = new();
    public readonly Dictionary<string, double[]> Calib = new(StringComparer.Ordinal);

    public KittiTestReader(string sequence)
    {
        foreach (var line in File.ReadAllLines(Path.Combine(sequence, "poses.txt")))
        {
            var v = line.Split(' ').Select(t => double.Parse(t, CultureInfo.InvariantCulture)).ToArray();
            // Twelve numbers make a 3x4 pose matrix, kept flat in the order of the line.
            Assert.Equal(12, v.Length);
            Poses.Add(v);
        }
        Times.AddRange(File.ReadAllLines(Path.Combine(sequence, "times.txt")).Select(t => double.Parse(t, CultureInfo.InvariantCulture)));
        foreach (var line in File.ReadAllLines(Path.Combine(sequence, "calib.txt")))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            // The key is the text before the first colon; empty entries are dropped because a
            // space follows the colon.
            Calib[line[..colon]] = line[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => double.Parse(t, CultureInfo.InvariantCulture)).ToArray();
        }
        for (int i = 0; ; i++)
        {
            string bin = Path.Combine(sequence, "velodyne", i.ToString("000000", CultureInfo.InvariantCulture) + ".bin");
            // Frames are numbered from 000000 without gaps, so the first missing scan ends the
            // sequence. A scan without its label file makes the read below throw.
            if (!File.Exists(bin)) break;
            var bytes = File.ReadAllBytes(bin);
            // A point is four little-endian floats, 16 bytes, so 480 bytes give 30 points.
            Assert.Equal(0, bytes.Length % 16);
            var points = new (float, float, float, float)[bytes.Length / 16];
            for (int p = 0; p < points.Length; p++)
            {
                var s = bytes.AsSpan(p * 16);
                points[p] = (BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
                    BinaryPrimitives.ReadSingleLittleEndian(s[8..]), BinaryPrimitives.ReadSingleLittleEndian(s[12..]));
            }
            Scans.Add(points);
            var label = File.ReadAllBytes(Path.Combine(sequence, "labels", i.ToString("000000", CultureInfo.InvariantCulture) + ".label"));
            Labels.Add(Enumerable.Range(0, label.Length / 4).Select(k => BinaryPrimitives.ReadUInt32LittleEndian(label.AsSpan(k * 4))).ToArray());
        }
    }
}
