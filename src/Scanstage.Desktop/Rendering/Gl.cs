/*
 * Binds the OpenGL functions the renderer calls directly and wraps the shader ones in managed
 * methods. Functions exported by the system library are imported statically, while the shader and
 * uniform functions are static function pointers that Load fills once. Load must therefore run,
 * with a context current, before any shader, program or uniform method is used; the direct imports
 * and the software rasteriser test need the context but not Load. A shader program is built by
 * compiling two stages, linking them, listing the active uniforms and then setting values on the
 * program in use.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Scanstage.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls rlgl does not offer: draws of any topology from our own buffers, face and
/// point-size state, read-back, and the shader entry points whose info logs we want verbatim.
/// GL 1.1 functions come straight from the system library; later ones through glXGetProcAddress
/// once a context is current.
/// </summary>
internal static unsafe class Gl
{
    /// <summary>
    /// The Linux library name, resolved by the system loader at the first imported call.
    /// </summary>
    private const string Lib = "libGL.so.1";

    /// <summary>
    /// The constants below are OpenGL's own enum values and go to the driver unchanged, so they
    /// must match its headers exactly.
    /// </summary>
    public const uint Points = 0x0000;
    public const uint Lines = 0x0001;
    public const uint Triangles = 0x0004;
    public const uint UnsignedInt = 0x1405;
    public const uint UnsignedByte = 0x1401;
    public const uint Float = 0x1406;
    public const uint Rgba = 0x1908;
    public const uint CullFace = 0x0B44;
    public const uint DepthTest = 0x0B71;
    public const uint Blend = 0x0BE2;
    public const uint Cw = 0x0900;
    public const uint Ccw = 0x0901;
    public const uint Back = 0x0405;
    public const uint ProgramPointSize = 0x8642;
    public const uint VertexShader = 0x8B31;
    public const uint FragmentShader = 0x8B30;
    public const uint CompileStatus = 0x8B81;
    public const uint LinkStatus = 0x8B82;
    public const uint InfoLogLength = 0x8B84;
    public const uint ActiveUniforms = 0x8B86;
    public const uint PackAlignment = 0x0D05;

    /// <summary>
    /// The types reported for active uniforms. Float has the same value as the buffer component
    /// type above, because OpenGL uses one enum for both.
    /// </summary>
    public const uint TypeFloat = 0x1406;
    public const uint TypeVec2 = 0x8B50;
    public const uint TypeVec3 = 0x8B51;
    public const uint TypeVec4 = 0x8B52;
    public const uint TypeInt = 0x1404;
    public const uint TypeBool = 0x8B56;
    public const uint TypeMat4 = 0x8B5C;

    /// <summary>
    /// With an element buffer bound, the last argument is a byte offset into that buffer rather
    /// than an address.
    /// </summary>
    [DllImport(Lib)] public static extern void glDrawElements(uint mode, int count, uint type, void* indices);
    [DllImport(Lib)] public static extern void glDrawArrays(uint mode, int first, int count);
    [DllImport(Lib)] public static extern void glEnable(uint cap);
    [DllImport(Lib)] public static extern void glDisable(uint cap);
    [DllImport(Lib)] public static extern void glFrontFace(uint mode);
    [DllImport(Lib)] public static extern void glCullFace(uint mode);
    /// <summary>
    /// The flag is a one-byte OpenGL boolean: 0 stops depth writes, 1 allows them.
    /// </summary>
    [DllImport(Lib)] public static extern void glDepthMask(byte flag);
    [DllImport(Lib)] public static extern void glPointSize(float size);
    [DllImport(Lib)] public static extern void glPixelStorei(uint pname, int param);
    [DllImport(Lib)] public static extern void glReadPixels(int x, int y, int width, int height, uint format, uint type, void* data);
    [DllImport(Lib)] public static extern void glFinish();
    [DllImport(Lib)] private static extern byte* glGetString(uint name);
    [DllImport(Lib)] private static extern IntPtr glXGetProcAddressARB(byte* name);

    /// <summary>
    /// These pointers are null until Load has run, and the wrappers call them without a check. Each
    /// signature has to match the C prototype, since neither the compiler nor the runtime compares
    /// them.
    /// </summary>
    private static delegate* unmanaged<uint, uint> createShader;
    private static delegate* unmanaged<uint, int, byte**, int*, void> shaderSource;
    private static delegate* unmanaged<uint, void> compileShader;
    private static delegate* unmanaged<uint, uint, int*, void> getShaderiv;
    private static delegate* unmanaged<uint, int, int*, byte*, void> getShaderInfoLog;
    private static delegate* unmanaged<uint, void> deleteShader;
    private static delegate* unmanaged<uint> createProgram;
    private static delegate* unmanaged<uint, uint, void> attachShader;
    private static delegate* unmanaged<uint, uint, byte*, void> bindAttribLocation;
    private static delegate* unmanaged<uint, void> linkProgram;
    private static delegate* unmanaged<uint, uint, int*, void> getProgramiv;
    private static delegate* unmanaged<uint, int, int*, byte*, void> getProgramInfoLog;
    private static delegate* unmanaged<uint, void> deleteProgram;
    private static delegate* unmanaged<uint, void> useProgram;
    private static delegate* unmanaged<uint, byte*, int> getUniformLocation;
    private static delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void> getActiveUniform;
    private static delegate* unmanaged<uint, int, float*, void> getUniformfv;
    private static delegate* unmanaged<int, float, void> uniform1f;
    private static delegate* unmanaged<int, int, void> uniform1i;
    private static delegate* unmanaged<int, float, float, float, void> uniform3f;
    private static delegate* unmanaged<int, float, float, float, float, void> uniform4f;
    private static delegate* unmanaged<int, int, byte, float*, void> uniformMatrix4fv;
    private static delegate* unmanaged<int, int, float*, void> uniform1fv;
    private static delegate* unmanaged<int, int, float*, void> uniform4fv;

    /// <summary>
    /// Set only after the last entry point is found, so a Load that throws leaves it false and the
    /// next call starts over.
    /// </summary>
    public static bool IsLoaded { get; private set; }

    private const uint Renderer = 0x1F01;

    /// <summary>
    /// True when the context draws on the processor (Mesa's llvmpipe or softpipe, as under Xvfb),
    /// where buffers and the driver's own working memory live in this process.
    /// </summary>
    public static bool IsSoftwareRasteriser()
    {
        // OpenGL returns null here when no context is current, and the answer is then false. The
        // text belongs to the driver, so it is copied and not freed.
        var name = glGetString(Renderer);
        if (name is null) return false;
        string renderer = Marshal.PtrToStringUTF8((IntPtr)name) ?? "";
        // Searched for inside the text because drivers add details around the name, as in llvmpipe
        // followed by an LLVM version in brackets.
        return renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Resolves the entry points; call with the window's context current.</summary>
    public static void Load()
    {
        // Later calls do nothing, so the pointers stay those found under the first context.
        if (IsLoaded) return;
        createShader = (delegate* unmanaged<uint, uint>)Proc("glCreateShader");
        shaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)Proc("glShaderSource");
        compileShader = (delegate* unmanaged<uint, void>)Proc("glCompileShader");
        getShaderiv = (delegate* unmanaged<uint, uint, int*, void>)Proc("glGetShaderiv");
        getShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Proc("glGetShaderInfoLog");
        deleteShader = (delegate* unmanaged<uint, void>)Proc("glDeleteShader");
        createProgram = (delegate* unmanaged<uint>)Proc("glCreateProgram");
        attachShader = (delegate* unmanaged<uint, uint, void>)Proc("glAttachShader");
        bindAttribLocation = (delegate* unmanaged<uint, uint, byte*, void>)Proc("glBindAttribLocation");
        linkProgram = (delegate* unmanaged<uint, void>)Proc("glLinkProgram");
        getProgramiv = (delegate* unmanaged<uint, uint, int*, void>)Proc("glGetProgramiv");
        getProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Proc("glGetProgramInfoLog");
        deleteProgram = (delegate* unmanaged<uint, void>)Proc("glDeleteProgram");
        useProgram = (delegate* unmanaged<uint, void>)Proc("glUseProgram");
        getUniformLocation = (delegate* unmanaged<uint, byte*, int>)Proc("glGetUniformLocation");
        getActiveUniform = (delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void>)Proc("glGetActiveUniform");
        getUniformfv = (delegate* unmanaged<uint, int, float*, void>)Proc("glGetUniformfv");
        uniform1f = (delegate* unmanaged<int, float, void>)Proc("glUniform1f");
        uniform1i = (delegate* unmanaged<int, int, void>)Proc("glUniform1i");
        uniform3f = (delegate* unmanaged<int, float, float, float, void>)Proc("glUniform3f");
        uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)Proc("glUniform4f");
        uniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)Proc("glUniformMatrix4fv");
        uniform1fv = (delegate* unmanaged<int, int, float*, void>)Proc("glUniform1fv");
        uniform4fv = (delegate* unmanaged<int, int, float*, void>)Proc("glUniform4fv");
        IsLoaded = true;
    }

    /// <summary>
    /// Looks up one function by its exact name and throws with that name if there is none, so a
    /// missing function shows up at load time and not at its first use.
    /// </summary>
    private static IntPtr Proc(string name)
    {
        // The native call reads up to a zero byte, which has to be added by hand; the array stays
        // pinned while it reads.
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            var f = glXGetProcAddressARB(p);
            if (f == IntPtr.Zero) throw new InvalidOperationException($"OpenGL entry point {name} is missing.");
            return f;
        }
    }

    /// <summary>Compiles one stage; returns 0 and the compiler's log on failure.</summary>
    public static uint CompileShader(uint stage, string source, out string log)
    {
        uint id = createShader(stage);
        // The length passed below is in bytes, not characters, so the source needs no terminator
        // and may hold non-ASCII comments. The driver copies the text during the call, so the pin
        // can end straight after.
        var bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* p = bytes)
        {
            byte* ptr = p;
            int len = bytes.Length;
            shaderSource(id, 1, &ptr, &len);
        }
        compileShader(id);
        int ok;
        getShaderiv(id, CompileStatus, &ok);
        // Read before a failed shader is deleted, and also on success, so the caller sees the
        // compiler's warnings too.
        log = ShaderLog(id);
        if (ok == 0)
        {
            deleteShader(id);
            return 0;
        }
        return id;
    }

    /// <summary>Links two stages with the fixed attribute locations; returns 0 and the log on failure.</summary>
    public static uint LinkProgram(uint vs, uint fs, ReadOnlySpan<string> attributes, out string log)
    {
        // Takes over both shaders: they are marked for deletion whether or not linking succeeds,
        // so the caller must not use or delete them afterwards.
        uint id = createProgram();
        attachShader(id, vs);
        attachShader(id, fs);
        // An attribute's place in the list becomes its location, so the order must match the
        // locations the vertex buffers use: position 0, texture coordinate 1, normal 2, colour 3.
        // Bindings take effect only at the next link, so they come first.
        for (int i = 0; i < attributes.Length; i++)
        {
            var name = Encoding.ASCII.GetBytes(attributes[i] + "\0");
            fixed (byte* p = name) bindAttribLocation(id, (uint)i, p);
        }
        linkProgram(id);
        // Shaders still attached are only flagged here; the driver frees them when the program
        // itself is deleted.
        deleteShader(vs);
        deleteShader(fs);
        int ok;
        getProgramiv(id, LinkStatus, &ok);
        log = ProgramLog(id);
        if (ok == 0)
        {
            deleteProgram(id);
            return 0;
        }
        return id;
    }

    /// <summary>
    /// The driver reports the log's length with its terminating zero, so a length of 0 or 1 means
    /// no text. The second call overwrites the length with the characters written, without the
    /// zero: a two-letter log reports 3 and then 2.
    /// </summary>
    private static string ShaderLog(uint id)
    {
        int len;
        getShaderiv(id, InfoLogLength, &len);
        if (len <= 1) return "";
        var buf = new byte[len];
        fixed (byte* p = buf) getShaderInfoLog(id, len, &len, p);
        return Encoding.UTF8.GetString(buf, 0, Math.Max(0, len)).Trim();
    }

    /// <summary>
    /// Works as the shader version does, but through the program queries, since shaders and
    /// programs have separate log functions.
    /// </summary>
    private static string ProgramLog(uint id)
    {
        int len;
        getProgramiv(id, InfoLogLength, &len);
        if (len <= 1) return "";
        var buf = new byte[len];
        fixed (byte* p = buf) getProgramInfoLog(id, len, &len, p);
        return Encoding.UTF8.GetString(buf, 0, Math.Max(0, len)).Trim();
    }

    /// <summary>Active uniforms of a linked program: name (array suffix dropped), GL type and element count.</summary>
    public static List<(string Name, uint Type, int Size)> ActiveUniformList(uint program)
    {
        var list = new List<(string, uint, int)>();
        int count;
        getProgramiv(program, ActiveUniforms, &count);
        // One buffer serves every name in turn; it holds 255 characters and the terminating zero.
        var buf = new byte[256];
        for (uint i = 0; i < count; i++)
        {
            int len, size;
            uint type;
            fixed (byte* p = buf) getActiveUniform(program, i, buf.Length, &len, &size, &type, p);
            var name = Encoding.ASCII.GetString(buf, 0, len);
            // OpenGL lists an array once, under its first element. An array of four named weights
            // arrives as weights[0] with size 4 and is listed as weights with size 4.
            if (name.EndsWith("[0]", StringComparison.Ordinal)) name = name[..^3];
            list.Add((name, type, size));
        }
        return list;
    }

    public static void DeleteProgram(uint id) => deleteProgram(id);
    /// <summary>
    /// Program 0 unbinds the current one.
    /// </summary>
    public static void UseProgram(uint id) => useProgram(id);

    /// <summary>
    /// Gives -1 when the linked program has no active uniform of that name, which also happens when
    /// the compiler removed an unused one. OpenGL silently ignores values set at location -1.
    /// </summary>
    public static int GetUniformLocation(uint program, string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return getUniformLocation(program, p);
    }

    /// <summary>
    /// Reads from the program named, which need not be in use. The caller's buffer must have room
    /// for the uniform's whole type, for example 16 floats for a 4 by 4 matrix.
    /// </summary>
    public static void GetUniform(uint program, int location, float* values) => getUniformfv(program, location, values);
    /// <summary>
    /// This and the other setters act on the program in use, so UseProgram has to come first.
    /// </summary>
    public static void Uniform1(int location, float v) => uniform1f(location, v);
    public static void Uniform1i(int location, int v) => uniform1i(location, v);
    public static void Uniform3(int location, float x, float y, float z) => uniform3f(location, x, y, z);
    public static void Uniform4(int location, float x, float y, float z, float w) => uniform4f(location, x, y, z, w);
    /// <summary>
    /// The count is in array elements, not floats: here 2 reads two floats, while the
    /// four-component version below reads eight.
    /// </summary>
    public static void Uniform1v(int location, int count, float* v) => uniform1fv(location, count, v);
    public static void Uniform4v(int location, int count, float* v) => uniform4fv(location, count, v);

    /// <summary>Uploads a System.Numerics matrix as it lies in memory: its row-vector layout is the column-major layout GL expects.</summary>
    public static void UniformMatrix(int location, in System.Numerics.Matrix4x4 m)
    {
        // The 0 tells OpenGL not to transpose. Translation lies in M41 to M43, the floats at 12 to
        // 14, which is where a column-major reader looks for it.
        fixed (System.Numerics.Matrix4x4* p = &m) uniformMatrix4fv(location, 1, 0, (float*)p);
    }
}
