using System.Runtime.InteropServices;

namespace Critterfold.Engine.Desktop;

/// <summary>The few GL entry points rlgl does not wrap, resolved from the system GL library the window uses.</summary>
internal static unsafe class GlNative
{
    public const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> s_clear;
    private static delegate* unmanaged<void> s_flush;
    private static delegate* unmanaged<int, uint*, void> s_genQueries;
    private static delegate* unmanaged<uint, uint, void> s_beginQuery;
    private static delegate* unmanaged<uint, void> s_endQuery;
    private static delegate* unmanaged<uint, uint, ulong*, void> s_getQueryResult;
    public const uint SamplesPassed = 0x8914, FragmentShaderInvocations = 0x82F4, QueryResult = 0x8866;

    public static bool Load()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var handle)) return false;
        if (!NativeLibrary.TryGetExport(handle, "glClear", out var clear)) return false;
        s_clear = (delegate* unmanaged<uint, void>)clear;
        if (NativeLibrary.TryGetExport(handle, "glFlush", out var flush)) s_flush = (delegate* unmanaged<void>)flush;
        // Queries are only for the bench's census; without them it counts no pixels.
        if (NativeLibrary.TryGetExport(handle, "glGenQueries", out var gen) && NativeLibrary.TryGetExport(handle, "glBeginQuery", out var begin) &&
            NativeLibrary.TryGetExport(handle, "glEndQuery", out var end) && NativeLibrary.TryGetExport(handle, "glGetQueryObjectui64v", out var get))
        {
            s_genQueries = (delegate* unmanaged<int, uint*, void>)gen;
            s_beginQuery = (delegate* unmanaged<uint, uint, void>)begin;
            s_endQuery = (delegate* unmanaged<uint, void>)end;
            s_getQueryResult = (delegate* unmanaged<uint, uint, ulong*, void>)get;
        }
        return true;
    }

    /// <summary>Clears only the depth buffer (a camera that keeps the colour of the cameras before it).</summary>
    public static void ClearDepth()
    {
        if (s_clear != null) s_clear(DepthBufferBit);
    }

    /// <summary>Hands what was drawn so far to the driver to finish without waiting for it.</summary>
    public static void Flush()
    {
        if (s_flush != null) s_flush();
    }

    public static bool HasQueries => s_genQueries != null;

    public static uint NewQuery()
    {
        uint id = 0;
        if (s_genQueries != null) s_genQueries(1, &id);
        return id;
    }

    public static void BeginQuery(uint target, uint id) { if (s_beginQuery != null) s_beginQuery(target, id); }

    public static void EndQuery(uint target) { if (s_endQuery != null) s_endQuery(target); }

    /// <summary>Waits for the query's result.</summary>
    public static ulong QueryValue(uint id)
    {
        ulong v = 0;
        if (s_getQueryResult != null) s_getQueryResult(id, QueryResult, &v);
        return v;
    }
}
