/*
 * Feeds damaged PCD and PLY data to the readers and checks that each case ends in a single-line
 * message that names the problem. The table in Cases supplies a name, the content and the expected
 * fragment, and BadInputGivesOneClearLine runs every row, the PCD rows a second time through a
 * stream. Two further tests cover points with non-finite coordinates, which are counted and not
 * refused, and the messages PointCloudFile gives when a file cannot be opened or parsed.
 */
using System.Text;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Pcd;
using Scanstage.PointClouds.Ply;

namespace Scanstage.Tests.PointClouds;

public class BadInputTests
{
    private const string PcdTop = "VERSION 0.7\nFIELDS x y z\nSIZE 4 4 4\nTYPE F F F\nCOUNT 1 1 1\n";
    /// <summary>
    /// Declares two records of 12 bytes each, so 23 bytes are one too few. The huge-count case
    /// replaces the text "vertex 2" in this string, so that text must stay as it is or the case
    /// silently tests the small count. Its 4000000000 records exceed the range of a signed 32-bit
    /// integer, so the count must not wrap before it is compared with the bytes that follow.
    /// </summary>
    private const string PlyTop = "ply\nformat binary_little_endian 1.0\nelement vertex 2\nproperty float x\nproperty float y\nproperty float z\nend_header\n";

    /// <summary>
    /// Each NUL character becomes one zero byte once the content is encoded as Latin-1, so n is
    /// also the byte count.
    /// </summary>
    private static string Zeros(int n) => new('\0', n);

    /// <summary>Case name, file content (one char per byte), a fragment the one-line message must hold.</summary>
    public static TheoryData<string, string, string> Cases() => new()
    {
        { "pcd unknown keyword", PcdTop + "BOGUS 1\nWIDTH 1\nDATA ascii\n1 2 3\n", "Malformed PCD header at line 6: unknown keyword 'BOGUS'" },
        { "pcd no data line", PcdTop + "WIDTH 1\nHEIGHT 1\n", "no DATA line" },
        { "pcd width not a number", PcdTop + "WIDTH many\nDATA ascii\n", "at line 6: WIDTH takes one whole number" },
        { "pcd negative width", PcdTop + "WIDTH -1\nDATA ascii\n", "at line 6: WIDTH" },
        { "pcd unknown type letter", "FIELDS x y z\nSIZE 4 4 4\nTYPE F Q F\nWIDTH 1\nDATA ascii\n1 2 3\n", "unknown type 'Q'" },
        { "pcd float of one byte", "FIELDS x y z\nSIZE 4 1 4\nTYPE F F F\nWIDTH 1\nDATA ascii\n1 2 3\n", "unknown type 'F' of size 1" },
        { "pcd size list too short", "FIELDS x y z\nSIZE 4 4\nTYPE F F F\nWIDTH 1\nDATA ascii\n1 2 3\n", "counts disagree: FIELDS has 3 entries, SIZE 2" },
        { "pcd points against grid", PcdTop + "WIDTH 2\nHEIGHT 2\nPOINTS 3\nDATA ascii\n", "counts disagree: POINTS 3 but WIDTH × HEIGHT = 2 × 2 = 4" },
        { "pcd no z field", "FIELDS x y\nSIZE 4 4\nTYPE F F\nWIDTH 1\nDATA ascii\n1 2\n", "no 'z' field" },
        { "pcd x with two values", "FIELDS x y z\nSIZE 4 4 4\nTYPE F F F\nCOUNT 2 1 1\nWIDTH 1\nDATA ascii\n1 1 2 3\n", "field x has COUNT 2" },
        { "pcd unknown encoding", PcdTop + "WIDTH 1\nDATA zipped\n", "at line 7: unknown DATA encoding 'zipped'" },
        { "pcd bad viewpoint", PcdTop + "WIDTH 1\nVIEWPOINT 0 0 0 1 0 0\nDATA ascii\n", "at line 7: VIEWPOINT takes seven numbers" },
        { "pcd header not text", PcdTop + "WIDTH 1\u0001\nDATA ascii\n", "at line 6: the header holds a byte that is not text" },
        { "pcd header too long", new string('#', 70_000) + "\n" + PcdTop, "longer than 65536 bytes" },
        { "pcd binary short", PcdTop + "WIDTH 2\nDATA binary\n" + Zeros(23), "shorter than declared: 2 points of 12 bytes need 24 bytes, 23 follow" },
        { "pcd binary huge count", PcdTop + "WIDTH 2000000000\nDATA binary\n" + Zeros(12), "shorter than declared: 2000000000 points" },
        { "pcd ascii huge count", PcdTop + "WIDTH 2000000000\nDATA ascii\n1 2 3\n", "more than the 6 bytes of ascii data could hold" },
        { "pcd ascii too few values", PcdTop + "WIDTH 2\nDATA ascii\n1 2 3\n4 5    \n", "counts disagree at line 9: 2 values, the header declares 3" },
        { "pcd ascii not a number", PcdTop + "WIDTH 1\nDATA ascii\n1 two 3\n", "line 8: 'two' is not a number" },
        { "pcd ascii lines missing", PcdTop + "WIDTH 3\nDATA ascii\n1 2 3    \n4 5 6    \n", "shorter than declared: 2 of 3 points" },
        { "pcd ascii lines extra", PcdTop + "WIDTH 1\nDATA ascii\n1 2 3\n4 5 6\n", "more data than the 1 points declared (line 9)" },
        { "pcd compressed no sizes", PcdTop + "WIDTH 1\nDATA binary_compressed\n\u0004\0", "shorter than its two size words" },
        { "pcd compressed packed past end", PcdTop + "WIDTH 1\nDATA binary_compressed\n\u00ff\0\0\0\u000c\0\0\0\u000b", "compressed data is shorter than declared: 255 bytes declared, 1 follow" },
        { "pcd compressed size disagrees", PcdTop + "WIDTH 1\nDATA binary_compressed\n\u0001\0\0\0\u000d\0\0\0\0", "counts disagree: 1 points of 12 bytes are 12 bytes, the compressed data holds 13" },
        { "pcd compressed huge", PcdTop + "WIDTH 100000000\nDATA binary_compressed\n\u0001\0\0\0\0\u008c\u0086\u0047\0", "cannot hold the 1200000000 bytes declared" },
        { "pcd compressed back reference before start", PcdTop + "WIDTH 1\nDATA binary_compressed\n\u0002\0\0\0\u000c\0\0\0\u0020\u0005", "corrupt: a back reference points before the start" },
        { "pcd compressed literal past end", PcdTop + "WIDTH 1\nDATA binary_compressed\n\u0002\0\0\0\u000c\0\0\0\u000b\0", "corrupt: a literal run passes the end" },
        { "pcd compressed expands too little", PcdTop + "WIDTH 1\nDATA binary_compressed\n\u0002\0\0\0\u000c\0\0\0\0\0", "Compressed data is shorter than declared: 1 of 12 bytes" },
        { "ply no magic", "plx\nformat ascii 1.0\nend_header\n", "Malformed PLY header at line 1: the file does not start with 'ply'" },
        { "ply unknown format", "ply\nformat binary_middle_endian 1.0\nend_header\n", "at line 2: unknown format 'binary_middle_endian'" },
        { "ply unknown type", "ply\nformat ascii 1.0\nelement vertex 1\nproperty float128 x\nend_header\n", "line 4: unknown type 'float128'" },
        { "ply property first", "ply\nformat ascii 1.0\nproperty float x\nend_header\n", "at line 3: a property before any element" },
        { "ply no end", "ply\nformat ascii 1.0\nelement vertex 1\n", "no end_header" },
        { "ply no vertex", "ply\nformat ascii 1.0\nelement face 0\nend_header\n", "no 'vertex' element" },
        { "ply no y", "ply\nformat ascii 1.0\nelement vertex 0\nproperty float x\nproperty float z\nend_header\n", "no scalar 'y' property" },
        { "ply list count is float", "ply\nformat ascii 1.0\nelement face 1\nproperty list float int idx\nend_header\n", "list count type 'float' is not an integer type" },
        { "ply binary short", PlyTop + Zeros(23), "shorter than declared: 2 'vertex' records of at least 12 bytes, 23 bytes follow" },
        { "ply binary huge count", PlyTop.Replace("vertex 2", "vertex 4000000000", StringComparison.Ordinal) + Zeros(12), "shorter than declared: 4000000000 'vertex' records" },
        { "ply list runs past end", "ply\nformat binary_little_endian 1.0\nelement face 1\nproperty list uchar int idx\nelement vertex 0\nproperty float x\nproperty float y\nproperty float z\nend_header\n\u0009\0\0\0\0", "'face' records end early" },
        { "ply negative list", "ply\nformat binary_little_endian 1.0\nelement face 1\nproperty list char int idx\nelement vertex 0\nproperty float x\nproperty float y\nproperty float z\nend_header\n\u00ff", "list of negative length" },
        { "ply ascii too many values", "ply\nformat ascii 1.0\nelement vertex 1\nproperty float x\nproperty float y\nproperty float z\nend_header\n1 2 3 4\n", "counts disagree at line 8: 4 values" },
        { "ply ascii lines missing", "ply\nformat ascii 1.0\nelement vertex 2\nproperty float x\nproperty float y\nproperty float z\nend_header\n1 2 3       \n", "shorter than declared: the 'vertex' records end after line 8" },
        { "ply ascii huge count", "ply\nformat ascii 1.0\nelement vertex 99999999999\nproperty float x\nproperty float y\nproperty float z\nend_header\n1 2 3\n", "more than the 6 bytes of ascii data could hold" },
        { "ply ascii list too long", "ply\nformat ascii 1.0\nelement face 1\nproperty list uchar int idx\nelement vertex 0\nproperty float x\nproperty float y\nproperty float z\nend_header\n5 1 2\n", "counts disagree at line 10" },
    };

    /// <summary>
    /// The huge-count rows declare up to 99999999999 points over a few bytes of data, so the reader
    /// must compare the count with the data size before it reserves memory. Some ascii rows end in
    /// blanks for the same reason: three points of at least 6 bytes, such as "1 2 3" and a line
    /// end, need 18 bytes, and the padded two lines hold 20. The size check can then pass, and the
    /// missing line itself is what gets reported.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void BadInputGivesOneClearLine(string name, string content, string fragment)
    {
        // Latin-1 turns each character up to U+00FF into exactly one byte. UTF-8 would write two
        // bytes for the values above 0x7F and shift the binary sizes that the cases depend on.
        var data = Encoding.Latin1.GetBytes(content);
        var error = Assert.Throws<PointCloudFormatException>(() =>
        {
            // The start of the case name picks the reader, not the content. A new PCD case has to
            // begin with "pcd", or it goes to the PLY reader and fails with the wrong message.
            if (name.StartsWith("pcd", StringComparison.Ordinal)) PcdReader.Read(data);
            else PlyReader.Read(data);
        });
        Assert.Contains(fragment, error.Message, StringComparison.Ordinal);
        // Messages quote pieces of the input, such as 'BOGUS' or 'two', and must still fit on one
        // line.
        Assert.DoesNotContain('\n', error.Message);
        if (!name.StartsWith("pcd", StringComparison.Ordinal)) return;
        // Files are read from a stream, the header first: the same refusal, the same words.
        var streamed = Assert.Throws<PointCloudFormatException>(() => PcdReader.Read(new MemoryStream(data)));
        // The whole message is compared, not just the fragment. The stream path must therefore
        // reach the same check with the same numbers, for instance "need 24 bytes, 23 follow",
        // although it reads the header before the data.
        Assert.Equal(error.Message, streamed.Message);
    }

    [Fact]
    public void NonFinitePointsAreSkippedAndCounted()
    {
        // Puts a non-finite value in x, then y, then z, with one good point between them, so a
        // check that left out a coordinate would let a point through.
        var data = Encoding.ASCII.GetBytes(PcdTop + "WIDTH 4\nDATA ascii\nnan 0 0\n1 inf 0\n1 2 3\n0 0 -inf\n");
        var result = PcdReader.Read(data);
        // The bad points are dropped from the list and not kept as misses: one point stays and
        // three are counted, which together make the four declared.
        Assert.Equal([new CloudPoint(1, 2, 3)], result.Cloud.Points);
        Assert.Equal(3, result.Skipped);
    }

    [Fact]
    public void OpeningNamesTheFileAndRefusesOtherExtensions()
    {
        string folder = Directory.CreateTempSubdirectory("scanstage-open-").FullName;
        try
        {
            string bad = Path.Combine(folder, "broken.ply");
            File.WriteAllText(bad, "ply\nformat ascii 2.0\nend_header\n");
            var error = Assert.Throws<PointCloudFormatException>(() => PointCloudFile.Read(bad));
            // The message starts with the bare file name, without its folder, followed by the
            // reader's own text.
            Assert.StartsWith("broken.ply: Malformed PLY header at line 2", error.Message, StringComparison.Ordinal);
            // No file "a.xyz" exists, so getting the extension message instead of "Cannot open"
            // shows that the extension is checked first. Assert.Throws accepts only the exact
            // type, so neither this case nor the next may throw a derived exception.
            Assert.Contains("only .pcd and .ply", Assert.Throws<PointCloudException>(() => PointCloudFile.Read(Path.Combine(folder, "a.xyz"))).Message, StringComparison.Ordinal);
            Assert.Contains("Cannot open", Assert.Throws<PointCloudException>(() => PointCloudFile.Read(Path.Combine(folder, "missing.pcd"))).Message, StringComparison.Ordinal);
        }
        finally
        {
            // Runs when an assertion fails too, so the temporary folder does not stay behind.
            Directory.Delete(folder, recursive: true);
        }
    }
}
