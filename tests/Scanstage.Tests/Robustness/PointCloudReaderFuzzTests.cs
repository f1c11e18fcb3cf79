/*
 * Feeds random, damaged and inflated files to the PCD and PLY readers and checks how they fail and
 * how much they allocate. The property tests build a byte array from a valid sample or a plausible
 * header and pass it to ReadsSafely, which tries both readers and measures the allocation of each.
 * A separate theory holds giant declared counts to a much tighter limit, and the last property
 * checks that the LZF codec restores its input.
 */
using System.Text;
using FsCheck.Xunit;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Pcd;
using Scanstage.PointClouds.Ply;
using Scanstage.Tests.PointClouds;
using Variant = Scanstage.Tests.PointClouds.CloudSamples.Variant;

namespace Scanstage.Tests.Robustness;

/// <summary>
/// The readers on random and damaged input: they return a cloud or throw our format error,
/// nothing else, and never allocate more than the file's size allows: a few times its length (a
/// record of 3 bytes becomes a point of 26), or for compressed PCD data, which may legitimately
/// expand 88-fold, about a thousand times.
/// </summary>
public class PointCloudReaderFuzzTests
{
    // Compressed PCD data may expand 88-fold, then become points; anything else stays near its size.
    private const long CompressedAllocationPerByte = 1024;
    /// <summary>
    /// A 3-byte record that becomes a 26-byte point costs under 9 bytes per input byte, so 32
    /// leaves room for temporary copies.
    /// </summary>
    private const long AllocationPerByte = 32;
    /// <summary>
    /// One mebibyte on top of the rate, since an empty or tiny file would otherwise have almost no
    /// allowance.
    /// </summary>
    private const long AllocationSlack = 1 << 20;

    /// <summary>
    /// Shared by the tests, so a test that edits a sample must clone it first.
    /// </summary>
    private static readonly byte[][] Valid = BuildValid();

    private static readonly string[] Prefixes =
    [
        "ply\nformat binary_little_endian 1.0\nelement vertex 3\nproperty float x\nproperty float y\nproperty float z\nend_header\n",
        "ply\nformat ascii 1.0\nelement face 2\nproperty list uchar int idx\nelement vertex 2\nproperty float x\nproperty float y\nproperty float z\nend_header\n",
        "VERSION 0.7\nFIELDS x y z\nSIZE 4 4 4\nTYPE F F F\nWIDTH 3\nDATA binary\n",
        "VERSION 0.7\nFIELDS x y z\nSIZE 4 4 4\nTYPE F F F\nWIDTH 3\nDATA binary_compressed\n",
        "VERSION 0.7\nFIELDS x y z rgb\nSIZE 4 4 4 4\nTYPE F F F U\nWIDTH 3\nDATA ascii\n",
    ];

    private static byte[][] BuildValid()
    {
        var small = CloudSamples.Organized(6, 3);
        var coloured = CloudSamples.UnorganizedWithColours();
        return CloudSamples.Variants.SelectMany(v => new[] { CloudSamples.Write(small, v), CloudSamples.Write(coloured, v) }).ToArray();
    }

    /// <summary>
    /// Anything that does not start with "ply" counts as PCD, including input shorter than three
    /// bytes.
    /// </summary>
    private static bool IsPcd(byte[] data) => !(data.Length >= 3 && data[0] == 'p' && data[1] == 'l' && data[2] == 'y');

    /// <summary>Reads with the reader the content suggests and the other one; true when both behaved.</summary>
    private static bool ReadsSafely(byte[] data)
    {
        foreach (bool pcd in new[] { IsPcd(data), !IsPcd(data) })
        {
            // The counter covers the current thread only, so other tests running in parallel do
            // not disturb the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                var result = pcd ? PcdReader.Read(data) : PlyReader.Read(data);
                Assert.All(result.Cloud.Points, p => Assert.True(p.IsHit));
            }
            catch (PointCloudFormatException e)
            {
                // Reached only for the format error; an exception of another type leaves the
                // method and fails the property.
                Assert.DoesNotContain('\n', e.Message);
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // The marker is searched for in the whole input, so damaged files that still contain
            // it get the larger allowance with either reader.
            long perByte = data.AsSpan().IndexOf("binary_compressed"u8) >= 0 ? CompressedAllocationPerByte : AllocationPerByte;
            Assert.True(allocated <= perByte * data.Length + AllocationSlack, $"{allocated} bytes allocated reading {data.Length}");
        }
        return true;
    }

    [Property(MaxTest = 400)]
    public bool RandomBytesNeverEscapeTheFormatError(byte[] data) => ReadsSafely(data ?? []);

    [Property(MaxTest = 400)]
    public bool RandomBodiesAfterAPlausibleHeaderNeverEscapeTheFormatError(int prefix, byte[] body)
    {
        // The cast to uint keeps the index in range for negative numbers: -1 becomes 4294967295,
        // and modulo 5 that is 0.
        var head = Encoding.ASCII.GetBytes(Prefixes[(int)((uint)prefix % Prefixes.Length)]);
        return ReadsSafely([.. head, .. body ?? []]);
    }

    [Property(MaxTest = 1500)]
    public bool MutatedValidFilesNeverEscapeTheFormatError(int which, (int Position, byte Value)[] edits, int cut)
    {
        // Cloned because the edits below write into the array, and the sample is reused by later
        // cases.
        var data = (byte[])Valid[(int)((uint)which % Valid.Length)].Clone();
        foreach (var (position, value) in edits ?? [])
            data[(int)((uint)position % data.Length)] = value;
        // Only a negative cut shortens the file. With 100 bytes and a cut of -1 the length becomes
        // 4294967295 % 100 = 95.
        if (cut < 0) data = data[..(int)((uint)cut % data.Length)];
        return ReadsSafely(data);
    }

    [Property(MaxTest = 800)]
    public bool HeaderNumbersInflatedNeverAllocateBeyondTheFile(int which, int number, int size)
    {
        var data = Valid[(int)((uint)which % Valid.Length)];
        // Latin-1 maps each byte to one character and back, so the binary body survives the trip
        // through a string.
        string text = Encoding.Latin1.GetString(data);
        // IndexOf gives -1 for the marker that is absent, so the larger value is the end of the
        // header for either format.
        int end = Math.Max(text.IndexOf("DATA ", StringComparison.Ordinal), text.IndexOf("end_header", StringComparison.Ordinal));
        var digits = System.Text.RegularExpressions.Regex.Matches(text[..end], "[0-9]+");
        if (digits.Count == 0) return true;
        var match = digits[(int)((uint)number % digits.Count)];
        // The values sit around the edges of 8, 16, 32 and 64-bit integers; the last one does not
        // fit even an unsigned 64-bit number.
        string[] huge = ["0", "1", "255", "65536", "2147483647", "2147483648", "4294967295", "99999999999999999999"];
        string mutated = text[..match.Index] + huge[(int)((uint)size % huge.Length)] + text[(match.Index + match.Length)..];
        return ReadsSafely(Encoding.Latin1.GetBytes(mutated));
    }

    [Theory]
    [InlineData("VERSION 0.7\nFIELDS x y z\nSIZE 8 8 8\nTYPE F F F\nWIDTH 2147483647\nDATA binary\n")]
    [InlineData("VERSION 0.7\nFIELDS x y z\nSIZE 4 4 4\nTYPE F F F\nWIDTH 2147483647\nDATA ascii\n")]
    [InlineData("VERSION 0.7\nFIELDS x y z\nSIZE 4 4 4\nTYPE F F F\nCOUNT 1 1 2000000000\nWIDTH 2\nDATA ascii\n")]
    [InlineData("VERSION 0.7\nFIELDS x y z\nSIZE 4 4 4\nTYPE F F F\nWIDTH 2147483647\nDATA binary_compressed\n")]
    [InlineData("VERSION 0.7\nFIELDS x y z\nSIZE 4 4 4\nTYPE F F F\nWIDTH 400000\nDATA binary_compressed\n\x04\0\0\0\0>I\0")]
    [InlineData("ply\nformat binary_big_endian 1.0\nelement vertex 2147483647\nproperty float x\nproperty float y\nproperty float z\nend_header\n")]
    [InlineData("ply\nformat ascii 1.0\nelement vertex 2147483647\nproperty float x\nproperty float y\nproperty float z\nend_header\n")]
    public void AGiantDeclaredCountIsRefusedBeforeAllocating(string header)
    {
        // A few numbers follow the header, far too little data for the declared counts.
        var data = Encoding.ASCII.GetBytes(header + "1 2 3 4 5 6 7 8 9 10 11 12 13 14 15\n");
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<PointCloudFormatException>(() =>
        {
            if (IsPcd(data)) PcdReader.Read(data);
            else PlyReader.Read(data);
        });
        // 64 KiB must cover the parsing and the exception itself, which rules out a buffer sized
        // from the declared count.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
    }

    [Property(MaxTest = 300)]
    public bool LzfRoundTripsAnyBytes(byte[] data, int repeat)
    {
        // Repeat the input a few times so back references get exercised, not only literals.
        var input = Enumerable.Repeat(data ?? [], 1 + (int)((uint)repeat % 5)).SelectMany(b => b).ToArray();
        // Sized for the worst case, since data that does not compress can grow.
        var packed = new byte[Lzf.MaxCompressedLength(input.Length)];
        int size = Lzf.Compress(input, packed);
        var output = new byte[input.Length];
        // The output has the exact original length, because the raw packed data is decoded into a
        // buffer sized by the caller.
        Lzf.Decompress(packed.AsSpan(0, size), output);
        return output.AsSpan().SequenceEqual(input);
    }
}
