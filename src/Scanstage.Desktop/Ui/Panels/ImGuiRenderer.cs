/*
 * Turns ImGui's finished draw data into GL draw calls. The constructor uploads the font atlas and
 * gives ImGui its texture id, which then comes back in the draw commands. Render sets the GL state
 * once, then for each draw list has Upload refill the shared buffers and issues that list's
 * commands before the next list overwrites them. Buffers are created on the first upload, not in
 * the constructor, and every call needs the GL context current.
 */
using System.Numerics;
using ImGuiNET;
using Raylib_cs;
using Scanstage.Desktop.Rendering;

namespace Scanstage.Desktop.Ui.Panels;

/// <summary>
/// Draws ImGui's output through raylib's GL context: the font atlas as a texture, one vertex
/// array whose vertex and index buffers grow to the largest draw list seen and are refilled per
/// list, one scissor rectangle per command.
/// </summary>
internal sealed unsafe class ImGuiRenderer : IDisposable
{
    /// <summary>
    /// These match the locations raylib binds by attribute name when it links a shader, so the
    /// names in the vertex source and these numbers must stay in step.
    /// </summary>
    private const int PositionLocation = 0, TexCoordLocation = 1, ColorLocation = 3;
    private const uint UnsignedShort = 0x1403;

    private const string VertexSource = """
        #version 330
        in vec2 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 0.0, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor * texture(texture0, fragTexCoord);
        }
        """;

    private Shader shader;
    private int mvpLocation;
    private Texture2D font;
    private uint vao, vertexBuffer, indexBuffer;
    private int vertexCapacity, indexCapacity;

    /// <summary>Uploads the session's font atlas and makes the program; call once a GL context is current.</summary>
    public ImGuiRenderer(ImGuiSession session)
    {
        var fonts = session.IO.Fonts;
        // The pixels belong to ImGui and live only until ClearTexData below, so the texture must
        // be loaded first.
        fonts.GetTexDataAsRGBA32(out byte* pixels, out int width, out int height, out _);
        var image = new Image
        {
            Data = pixels,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        font = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(font, TextureFilter.Bilinear);
        fonts.SetTexID((IntPtr)font.Id);
        fonts.ClearTexData();
        shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        mvpLocation = Raylib.GetShaderLocation(shader, "mvp");
        vao = Rlgl.LoadVertexArray();
    }

    /// <summary>Draws over whatever is on screen; leaves raylib's 2D state as it found it.</summary>
    public void Render(ImDrawDataPtr data, int framebufferWidth, int framebufferHeight)
    {
        // Leaving here, before any state is touched, also keeps a zero display size out of the
        // divisions below.
        if (data.NativePtr == null || data.CmdListsCount == 0) return;
        var size = data.DisplaySize;
        if (size.X <= 0f || size.Y <= 0f) return;
        // Framebuffer pixels per ImGui unit: a 1280-wide display on a 2560-wide framebuffer gives
        // 2. Only the clip rectangles need it, as the projection already maps vertices to the
        // whole viewport.
        float sx = framebufferWidth / size.X, sy = framebufferHeight / size.Y;

        // Flushes what raylib has batched so far, so that it lands beneath the panels and is drawn
        // with its own state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableShader(shader.Id);
        var pos = data.DisplayPos;
        // Bottom and top are passed swapped because ImGui's Y grows downwards.
        var ortho = Raymath.MatrixOrtho(pos.X, pos.X + size.X, pos.Y + size.Y, pos.Y, -1f, 1f);
        Raylib.SetShaderValueMatrix(shader, mvpLocation, ortho);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableScissorTest();

        for (int n = 0; n < data.CmdListsCount; n++)
        {
            var list = data.CmdListsRange[n];
            Upload(list);
            for (int c = 0; c < list.CmdBuffer.Size; c++)
            {
                var cmd = list.CmdBuffer[c];
                // Commands carrying a user callback are skipped, and the callback is not run.
                if (cmd.UserCallback != IntPtr.Zero || cmd.ElemCount == 0) continue;
                var clip = cmd.ClipRect;
                float x0 = (clip.X - pos.X) * sx, y0 = (clip.Y - pos.Y) * sy;
                float x1 = (clip.Z - pos.X) * sx, y1 = (clip.W - pos.Y) * sy;
                if (x1 <= x0 || y1 <= y0) continue;
                // GL measures the scissor from the bottom edge: in a 720-high framebuffer, a clip
                // from 100 to 300 starts at 420 and is 200 high.
                Rlgl.Scissor((int)x0, (int)(framebufferHeight - y1), (int)(x1 - x0), (int)(y1 - y0));
                Rlgl.EnableTexture((uint)cmd.TextureId);
                // The offset is in bytes while IdxOffset counts 16-bit indices, so index 300
                // becomes byte 600.
                Gl.glDrawElements(Gl.Triangles, (int)cmd.ElemCount, UnsignedShort, (void*)(cmd.IdxOffset * sizeof(ushort)));
            }
        }

        Rlgl.DisableScissorTest();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Expects the vertex array to be bound, since it records the attribute layout and the index
    /// buffer set here.
    /// </summary>
    private void Upload(ImDrawListPtr list)
    {
        int vertexBytes = list.VtxBuffer.Size * sizeof(ImDrawVert);
        int indexBytes = list.IdxBuffer.Size * sizeof(ushort);
        if (vertexBytes > vertexCapacity)
        {
            if (vertexBuffer != 0) Rlgl.UnloadVertexBuffer(vertexBuffer);
            // At least doubles, to avoid reallocating for each small increase: 100,000 bytes
            // against a capacity of 65,536 gives 131,072.
            vertexCapacity = Math.Max(vertexBytes, Math.Max(64 * 1024, vertexCapacity * 2));
            vertexBuffer = Rlgl.LoadVertexBuffer(null, vertexCapacity, true);
            int stride = sizeof(ImDrawVert);
            // Attribute pointers refer to the buffer bound when they are set, so a replaced buffer
            // needs them again. Position and texture coordinates are two floats each, at bytes 0
            // and 8; the colour is four bytes at 16, normalised to 0..1.
            Rlgl.SetVertexAttribute(PositionLocation, 2, (int)Gl.Float, false, stride, 0);
            Rlgl.SetVertexAttribute(TexCoordLocation, 2, (int)Gl.Float, false, stride, 8);
            Rlgl.SetVertexAttribute(ColorLocation, 4, (int)Gl.UnsignedByte, true, stride, 16);
            Rlgl.EnableVertexAttribute(PositionLocation);
            Rlgl.EnableVertexAttribute(TexCoordLocation);
            Rlgl.EnableVertexAttribute(ColorLocation);
        }
        if (indexBytes > indexCapacity)
        {
            if (indexBuffer != 0) Rlgl.UnloadVertexBuffer(indexBuffer);
            indexCapacity = Math.Max(indexBytes, Math.Max(32 * 1024, indexCapacity * 2));
            // Loading leaves the buffer bound as the vertex array's index buffer, which
            // glDrawElements reads from.
            indexBuffer = Rlgl.LoadVertexBufferElement(null, indexCapacity, true);
        }
        Rlgl.UpdateVertexBuffer(vertexBuffer, (void*)list.VtxBuffer.Data, vertexBytes, 0);
        Rlgl.UpdateVertexBufferElements(indexBuffer, (void*)list.IdxBuffer.Data, indexBytes, 0);
    }

    public void Dispose()
    {
        if (vertexBuffer != 0) Rlgl.UnloadVertexBuffer(vertexBuffer);
        if (indexBuffer != 0) Rlgl.UnloadVertexBuffer(indexBuffer);
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        if (font.Id != 0) Raylib.UnloadTexture(font);
        if (shader.Id != 0) Raylib.UnloadShader(shader);
        // Cleared handles make a second Dispose do nothing.
        vertexBuffer = indexBuffer = vao = 0;
        font = default;
        shader = default;
    }
}
