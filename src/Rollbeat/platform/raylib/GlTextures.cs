using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// The one texture setting raylib does not offer: which stored channel each sampled channel reads (the
/// texture's swizzle, core in OpenGL 3.3). Called straight in the system's OpenGL library, which sends it to
/// the context raylib made current on this thread.
/// </summary>
internal static unsafe class GlTextures
{
    private const int Texture2D = 0x0DE1, SwizzleA = 0x8E45, Red = 0x1903;

    private static readonly delegate* unmanaged<int, int, int, void> TexParameteri = Find();

    /// <summary>Whether <see cref="AlphaFromRed"/> can be called (the OpenGL library and its entry were found).</summary>
    public static bool CanSwizzle => TexParameteri != null;

    private static delegate* unmanaged<int, int, int, void> Find()
    {
        // On Linux the window's own GLX library (already loaded) names the entry, so no other GL library is loaded.
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libGLX.so.0", out var glx)
            && NativeLibrary.TryGetExport(glx, "glXGetProcAddressARB", out var getProc))
        {
            var name = "glTexParameteri\0"u8;
            fixed (byte* n = name)
            {
                var f = ((delegate* unmanaged<byte*, IntPtr>)getProc)(n);
                if (f != IntPtr.Zero) return (delegate* unmanaged<int, int, int, void>)f;
            }
        }
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var lib in names)
            if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, "glTexParameteri", out var f))
                return (delegate* unmanaged<int, int, int, void>)f;
        return null;
    }

    /// <summary>
    /// A one-channel texture (raylib's grayscale: red repeated into red, green and blue, alpha one) samples its
    /// alpha from red too, so each texel reads as (v, v, v, v): white premultiplied by v. Main thread only.
    /// </summary>
    public static void AlphaFromRed(Texture2D texture)
    {
        if (TexParameteri == null) return;
        Rlgl.EnableTexture(texture.Id);
        TexParameteri(Texture2D, SwizzleA, Red);
        Rlgl.DisableTexture();
    }
}
