using Scanstage.Engine.Runtime.Measuring;
using System.Numerics;
using Scanstage.Engine.Files;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using SharpGLTF.Schema2;

namespace Scanstage.Worlds;

/// <summary>
/// Reads a glTF 2.0 world (<c>.gltf</c> with its buffers, or <c>.glb</c>) into a
/// <see cref="WorldModel"/> in the scene's axes. glTF is right-handed with +Y up, +Z forward and
/// +X to the left; the scene is left-handed with X to the right, so x is negated, which keeps Y
/// up and Z forward and maps the file's counter-clockwise fronts onto the scene's clockwise ones.
/// Every file is bounded before it is read; a buffer or image is looked up next to the world.
/// Images are never decoded: a scan needs no textures.
/// </summary>
public static partial class GltfWorldReader
{
    /// <summary>The longest world file or buffer read (2 GiB is what one array holds).</summary>
    public const int MaxFileBytes = int.MaxValue - 1024;

    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".webp", ".ktx2", ".dds", ".basis", ".gif", ".bmp", ".tga"];

    // Standing in for every image: the library checks what an image holds, never what it shows.
    private static readonly byte[] PlaceholderPng =
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x00, 0x00, 0x0D, 0x49, 0x48, 0x44, 0x52,
        0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x01, 0x08, 0x06, 0x00, 0x00, 0x00, 0x1F, 0x15, 0xC4,
        0x89, 0x00, 0x00, 0x00, 0x0D, 0x49, 0x44, 0x41, 0x54, 0x78, 0x9C, 0x63, 0x00, 0x01, 0x00, 0x00,
        0x05, 0x00, 0x01, 0x0D, 0x0A, 0x2D, 0xB4, 0x00, 0x00, 0x00, 0x00, 0x49, 0x45, 0x4E, 0x44, 0xAE,
        0x42, 0x60, 0x82,
    ];

    /// <summary>Whether the path names a glTF file by its extension (.gltf or .glb).</summary>
    public static bool IsWorldFile(string? path) =>
        Path.GetExtension(path ?? "").ToLowerInvariant() is ".gltf" or ".glb";

    /// <summary>Reads <paramref name="path"/>.</summary>
    /// <exception cref="WorldFileException">The file is unreadable, not glTF 2.0, or holds geometry a scan cannot use; the message is one line.</exception>
    public static WorldModel Read(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        long started = TickClock.Now;
        string shown = Shown(path);
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? ".";
        byte[] main = ReadBounded(full, $"Cannot read the world {shown}");
        if (!LooksLikeGltf(main)) throw new WorldFileException($"{shown} is not a glTF 2.0 file (neither a .glb nor glTF JSON).");

        WorldModel model;
        try
        {
            var context = ReadContext.Create(name => ReadAsset(folder, name, shown, main, full));
            // The library's own checks walk every element once more and word their findings for
            // its developers; the conversion checks what a scan relies on, in the user's terms.
            context.Validation = SharpGLTF.Validation.ValidationMode.Skip;
            context.ImageDecoder = _ => true;
            var root = context.ReadSchema2(Path.GetFileName(full));
            model = Convert(root, path, shown);
        }
        catch (WorldFileException) { throw; }
        catch (Exception e) when (e is not (OutOfMemoryException or StackOverflowException))
        {
            throw new WorldFileException($"{shown} is not a usable glTF 2.0 file: {Reason(e)}", e);
        }
        return new WorldModel
        {
            Path = model.Path,
            Roots = model.Roots,
            Materials = model.Materials,
            Meshes = model.Meshes,
            Triangles = model.Triangles,
            PlacedParts = model.PlacedParts,
            Bounds = model.Bounds,
            ParseMs = TickClock.MillisecondsSince(started),
        };
    }

    private static bool LooksLikeGltf(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith("glTF"u8)) return true;
        if (data.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) data = data[3..];
        foreach (byte b in data)
        {
            if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') continue;
            return b == (byte)'{';
        }
        return false;
    }

    private static ArraySegment<byte> ReadAsset(string folder, string name, string shown, byte[] main, string mainPath)
    {
        string target = Path.GetFullPath(Path.Combine(folder, name));
        if (string.Equals(target, mainPath, StringComparison.Ordinal)) return main;
        bool image = Array.IndexOf(ImageExtensions, Path.GetExtension(name).ToLowerInvariant()) >= 0;
        string kind = image ? "image" : "buffer";
        if (!File.Exists(target))
            throw new WorldFileException($"{shown}: the {kind} file {Shown(name)} it names is missing (looked for it next to the world).");
        if (image)
        {
            // Images are only checked to be there: textures play no part in a scan.
            if (RegularFile.NonRegularKind(target) is string what)
                throw new WorldFileException($"{shown}: the image {Shown(name)} is {what}, not a regular file.");
            return PlaceholderPng;
        }
        return ReadBounded(target, $"{shown}: cannot read its buffer {Shown(name)}");
    }

    private static byte[] ReadBounded(string path, string what)
    {
        try
        {
            return RegularFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new WorldFileException($"{what}: {OneLine(e.Message)}", e);
        }
    }

    // The library appends who wrote the file to its messages; the refusal says that already.
    private static string Reason(Exception e)
    {
        string text = OneLine(e.Message);
        int tail = text.IndexOf("Model generated by", StringComparison.Ordinal);
        if (tail > 0) text = text[..tail].TrimEnd();
        if (e is ArgumentOutOfRangeException or IndexOutOfRangeException or ArgumentException && text.Contains("range", StringComparison.OrdinalIgnoreCase))
            text = "an accessor reaches out of range of its buffer (" + text + ")";
        return text;
    }

    internal static string Shown(string path) => "'" + (path.Length <= 160 ? path : "…" + path[^159..]) + "'";

    internal static string OneLine(string text)
    {
        text = text.ReplaceLineEndings(" ").Trim();
        return text.Length <= 300 ? text : text[..300] + "…";
    }

    /// <summary>The scene's axes from glTF's: x negated (see the type's summary).</summary>
    public static Vector3 ToScene(Vector3 gltf) => new(-gltf.X, gltf.Y, gltf.Z);

    /// <summary>A glTF rotation in the scene's axes: the mirror's conjugate of it.</summary>
    public static Quaternion ToScene(Quaternion gltf) => new(gltf.X, -gltf.Y, -gltf.Z, gltf.W);

    internal static Color ToColor(Vector4 c) => new(c.X, c.Y, c.Z, c.W);
}
