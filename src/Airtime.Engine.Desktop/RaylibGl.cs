using System.Runtime.InteropServices;
using Raylib_cs;

namespace Airtime.Engine.Desktop;

/// <summary>
/// The few OpenGL calls Raylib does not wrap (depth comparison on the shadow map, a depth-only target),
/// taken from the function table Raylib's own GL loader fills for the window's context. That table is
/// exported by Raylib's native library on every platform, so nothing here names a system GL library.
/// </summary>
internal static unsafe class RaylibGl
{
    private const int Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;
    private const int CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;
    private const int None = 0;

    private static delegate* unmanaged<int, int, int, void> texParameteri;
    private static delegate* unmanaged<int, void> drawBuffer, readBuffer;
    private static bool resolved;
    private static string? missing;

    /// <summary>Why the calls are unavailable, or null when they all resolved. Needs the window (its GL context) open.</summary>
    public static string? Unavailable
    {
        get
        {
            Resolve();
            return missing;
        }
    }

    private static void Resolve()
    {
        if (resolved) return;
        resolved = true;
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out nint lib))
        {
            missing = $"the {Raylib.NativeLibName} library cannot be opened";
            return;
        }
        texParameteri = (delegate* unmanaged<int, int, int, void>)Entry(lib, "glTexParameteri");
        drawBuffer = (delegate* unmanaged<int, void>)Entry(lib, "glDrawBuffer");
        readBuffer = (delegate* unmanaged<int, void>)Entry(lib, "glReadBuffer");
    }

    /// <summary>The loader keeps each entry point in a variable named glad_ + the GL name; read the variable.</summary>
    private static nint Entry(nint lib, string name)
    {
        if (!NativeLibrary.TryGetExport(lib, "glad_" + name, out nint slot))
        {
            missing ??= $"{name} is not in the GL loader's table";
            return 0;
        }
        nint fn = *(nint*)slot;
        if (fn == 0) missing ??= $"the graphics driver has no {name}";
        return fn;
    }

    /// <summary>For the framebuffer bound now: no colour buffer to draw or read, so a depth-only target is complete.</summary>
    public static void DepthOnlyTarget()
    {
        if (Unavailable is not null) return;
        drawBuffer(None);
        readBuffer(None);
    }

    /// <summary>Turns a depth texture into a hardware-compared one: one filtered fetch gives the lit fraction.</summary>
    public static void EnableDepthCompare(uint texture)
    {
        if (Unavailable is not null) return;
        Rlgl.EnableTexture(texture);
        texParameteri(Texture2D, MinFilter, Linear);
        texParameteri(Texture2D, MagFilter, Linear);
        texParameteri(Texture2D, CompareMode, CompareRefToTexture);
        texParameteri(Texture2D, CompareFunc, LessOrEqual);
        Rlgl.DisableTexture();
    }
}
