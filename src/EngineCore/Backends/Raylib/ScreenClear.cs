using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace EngineCore.Backends.Raylib;

/// <summary>Clears the window's colour buffer only.</summary>
/// <remarks>raylib's clear also clears depth, and the window's depth buffer shares its words with stencil, so a
/// software renderer rewrites every depth word under a mask each frame (about a millisecond at 1280 x 720). Nothing
/// drawn on the screen tests depth, so its contents never matter there. The GL entry point comes from the loader
/// inside the raylib library; where it is not exported, raylib's own clear is used. Main thread only.</remarks>
internal static unsafe class ScreenClear
{
    private const uint GlColorBufferBit = 0x4000;
    [ProcessConstant("the shader's uniform slot, the same for the process's one window")]
    private static nint s_slot = -1;

    /// <summary>Fills the current framebuffer with a colour, leaving depth and stencil alone.</summary>
    public static void Colour(RlColor color)
    {
        var glClear = GlClear();
        if (glClear is null)
        {
            ClearBackground(color);
            return;
        }
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        glClear(GlColorBufferBit);
    }

    private static delegate* unmanaged<uint, void> GlClear()
    {
        if (s_slot == -1)
        {
            s_slot = 0;
            if (NativeLibrary.TryLoad("raylib", typeof(Rlgl).Assembly, null, out var library)
                && NativeLibrary.TryGetExport(library, "glad_glClear", out var slot))
                s_slot = slot;
        }
        // The slot holds the entry point once the window's GL context is made.
        return s_slot == 0 ? null : *(delegate* unmanaged<uint, void>*)s_slot;
    }
}
