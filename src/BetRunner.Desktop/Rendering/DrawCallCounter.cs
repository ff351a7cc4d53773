using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace BetRunner.Desktop.Rendering;

/// <summary>
/// Counts the GL draw calls the process makes, whoever makes them: the meshes, raylib's batch of
/// texts and shapes, the picture put into the window. raylib reaches GL through function pointers
/// that its loader fills at window creation and that the Linux build exports; the counter puts
/// its own functions in their place, each counting and then calling the original. Where the
/// pointers are not exported (or not yet filled) it installs nothing and says so.
/// </summary>
internal static unsafe class DrawCallCounter
{
    private static readonly string[] Names = ["glad_glDrawArrays", "glad_glDrawElements", "glad_glDrawArraysInstanced", "glad_glDrawElementsInstanced"];
    private static readonly nint[] Slots = new nint[4];
    private static readonly nint[] Originals = new nint[4];

    private static delegate* unmanaged[Cdecl]<uint, int, int, void> s_drawArrays;
    private static delegate* unmanaged[Cdecl]<uint, int, uint, void*, void> s_drawElements;
    private static delegate* unmanaged[Cdecl]<uint, int, int, int, void> s_drawArraysInstanced;
    private static delegate* unmanaged[Cdecl]<uint, int, uint, void*, int, void> s_drawElementsInstanced;

    /// <summary>Draw calls since the process began counting.</summary>
    public static long Total { get; private set; }

    public static bool Installed { get; private set; }

    /// <summary>Starts counting; call after the window exists. False when this build offers no way in.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return false;
        for (var i = 0; i < Names.Length; i++)
        {
            // An unfilled pointer means another copy of the library or no GL context: count nothing.
            if (!NativeLibrary.TryGetExport(library, Names[i], out var slot) || *(nint*)slot == 0) return false;
            Slots[i] = slot;
            Originals[i] = *(nint*)slot;
        }

        s_drawArrays = (delegate* unmanaged[Cdecl]<uint, int, int, void>)Originals[0];
        s_drawElements = (delegate* unmanaged[Cdecl]<uint, int, uint, void*, void>)Originals[1];
        s_drawArraysInstanced = (delegate* unmanaged[Cdecl]<uint, int, int, int, void>)Originals[2];
        s_drawElementsInstanced = (delegate* unmanaged[Cdecl]<uint, int, uint, void*, int, void>)Originals[3];
        *(nint*)Slots[0] = (nint)(delegate* unmanaged[Cdecl]<uint, int, int, void>)&DrawArrays;
        *(nint*)Slots[1] = (nint)(delegate* unmanaged[Cdecl]<uint, int, uint, void*, void>)&DrawElements;
        *(nint*)Slots[2] = (nint)(delegate* unmanaged[Cdecl]<uint, int, int, int, void>)&DrawArraysInstanced;
        *(nint*)Slots[3] = (nint)(delegate* unmanaged[Cdecl]<uint, int, uint, void*, int, void>)&DrawElementsInstanced;
        Installed = true;
        return true;
    }

    /// <summary>Puts raylib's own pointers back.</summary>
    public static void Uninstall()
    {
        if (!Installed) return;
        for (var i = 0; i < Slots.Length; i++) *(nint*)Slots[i] = Originals[i];
        Installed = false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DrawArrays(uint mode, int first, int count)
    {
        Total++;
        s_drawArrays(mode, first, count);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DrawElements(uint mode, int count, uint type, void* indices)
    {
        Total++;
        s_drawElements(mode, count, type, indices);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DrawArraysInstanced(uint mode, int first, int count, int instances)
    {
        Total++;
        s_drawArraysInstanced(mode, first, count, instances);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DrawElementsInstanced(uint mode, int count, uint type, void* indices, int instances)
    {
        Total++;
        s_drawElementsInstanced(mode, count, type, indices, instances);
    }
}
