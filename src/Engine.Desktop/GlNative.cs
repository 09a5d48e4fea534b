using System.Runtime.InteropServices;

namespace Critterfold.Engine.Desktop;

/// <summary>The few GL entry points rlgl does not wrap, resolved from the system GL library the window uses.</summary>
internal static unsafe class GlNative
{
    public const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> s_clear;

    public static bool Load()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var handle)) return false;
        if (!NativeLibrary.TryGetExport(handle, "glClear", out var clear)) return false;
        s_clear = (delegate* unmanaged<uint, void>)clear;
        return true;
    }

    /// <summary>Clears only the depth buffer (a camera that keeps the colour of the cameras before it).</summary>
    public static void ClearDepth()
    {
        if (s_clear != null) s_clear(DepthBufferBit);
    }
}
