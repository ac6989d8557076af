using System.Runtime.InteropServices;

namespace Corebreaker.Platform.Raylib;

/// <summary>
/// OpenGL's own clear, with the buffers to clear chosen by the caller (raylib's clears colour and depth only), from
/// the system's OpenGL library; <see cref="Available"/> is false where it cannot be found.
/// </summary>
internal static unsafe class GlClear
{
    public const uint ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;
    private static readonly delegate* unmanaged<uint, void> clear = Load();

    public static bool Available => clear != null;

    /// <summary>Clears the buffers of <paramref name="mask"/> (the bits above) in the current context.</summary>
    public static void Clear(uint mask) => clear(mask);

    private static delegate* unmanaged<uint, void> Load()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out var lib)) return null;
        return NativeLibrary.TryGetExport(lib, "glClear", out var f) ? (delegate* unmanaged<uint, void>)f : null;
    }
}
