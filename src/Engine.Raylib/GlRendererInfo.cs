using System.Runtime.InteropServices;

namespace Burgmark.Engine.Raylib;

/// <summary>What the GL driver says about itself, read from the window's context once it is current.</summary>
public static class GlRendererInfo
{
    private const uint GlRenderer = 0x1F01;

    private static readonly string[] LibraryNames = ["libGL.so.1", "libGL.so", "libOpenGL.so.0", "opengl32.dll"];

    /// <summary>GL_RENDERER of the current context ("llvmpipe (LLVM 15.0.7, 256 bits)", say); empty when it cannot be read.</summary>
    public static unsafe string Renderer()
    {
        foreach (var name in LibraryNames)
        {
            if (!NativeLibrary.TryLoad(name, out var library))
            {
                continue;
            }

            // The library stays loaded: the window's GL context lives in it for the rest of the run anyway.
            if (!NativeLibrary.TryGetExport(library, "glGetString", out var export))
            {
                continue;
            }

            var glGetString = (delegate* unmanaged<uint, byte*>)export;
            var text = glGetString(GlRenderer);
            return text == null ? string.Empty : Marshal.PtrToStringUTF8((nint)text) ?? string.Empty;
        }

        return string.Empty;
    }
}
