using System.Runtime.InteropServices;
using Raylib_cs;

namespace Airtime.Engine.Desktop;

/// <summary>
/// Raylib does not expose depth comparison on textures, so it is switched on through OpenGL itself:
/// with it the shadow lookup is one filtered fetch instead of four.
/// </summary>
internal static partial class GlShadowCompare
{
    private const int Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;
    private const int CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;

    private const int None = 0;

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void TexParameteri(int target, int name, int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glDrawBuffer")]
    private static partial void DrawBuffer(int mode);

    [LibraryImport("libGL.so.1", EntryPoint = "glReadBuffer")]
    private static partial void ReadBuffer(int mode);

    /// <summary>For the bound framebuffer: no colour buffer, so a depth-only target is complete.</summary>
    public static void DepthOnlyTarget()
    {
        try { DrawBuffer(None); ReadBuffer(None); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public static bool Enable(uint texture)
    {
        try
        {
            Rlgl.EnableTexture(texture);
            TexParameteri(Texture2D, MinFilter, Linear);
            TexParameteri(Texture2D, MagFilter, Linear);
            TexParameteri(Texture2D, CompareMode, CompareRefToTexture);
            TexParameteri(Texture2D, CompareFunc, LessOrEqual);
            Rlgl.DisableTexture();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Console.Error.WriteLine($"Airtime: shadows are off: cannot set up the shadow map ({e.Message})");
            return false;
        }
    }
}
