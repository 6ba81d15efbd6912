using System.Runtime.InteropServices;
using Raylib_cs;

namespace Heartstrings.Window;

/// <summary>The few GL calls raylib has no wrapper for, taken straight from the system's GL library (they are in every
/// GL since 1.1). Where the library is not found they fall back to what raylib offers, or do nothing.</summary>
static unsafe class Gl
{
    const uint DepthBufferBit = 0x100, StencilBufferBit = 0x400, ColorBufferBit = 0x4000, MultisampleCap = 0x809D;
    static readonly delegate* unmanaged<uint, void> enable, disable, clear;

    static Gl()
    {
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out var lib)) return;
        if (NativeLibrary.TryGetExport(lib, "glEnable", out var e) && NativeLibrary.TryGetExport(lib, "glDisable", out var d)
            && NativeLibrary.TryGetExport(lib, "glClear", out var c))
        {
            enable = (delegate* unmanaged<uint, void>)e;
            disable = (delegate* unmanaged<uint, void>)d;
            clear = (delegate* unmanaged<uint, void>)c;
        }
    }

    /// <summary>Clears depth and stencil together, and the colour when asked (to raylib's clear colour). Depth alone, in a
    /// buffer that holds both, is a masked write that keeps every stencil value: a software renderer reads and writes
    /// each sample for it, several times the cost of filling the buffer.</summary>
    public static void Clear(bool colour)
    {
        if (clear == null)
        {
            if (!colour) Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            if (!colour) Rlgl.ColorMask(true, true, true, true);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        clear(DepthBufferBit | StencilBufferBit | (colour ? ColorBufferBit : 0));
    }

    /// <summary>Turns multisampling on or off for what is drawn next (the batch so far is drawn first). Off suits draws
    /// without hard edges of their own: coverage is then worked out once a pixel instead of once a sample.</summary>
    public static void Multisample(bool on)
    {
        if (enable == null) return;
        Rlgl.DrawRenderBatchActive();
        if (on) enable(MultisampleCap); else disable(MultisampleCap);
    }
}
