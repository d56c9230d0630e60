using System.Runtime.InteropServices;

namespace Engine.Desktop.UI;

/// <summary>
/// The few OpenGL stencil calls the UI drawer needs, which the window library does not expose. Taken
/// from the system's OpenGL library on the thread that owns the window's context; where it cannot be
/// loaded, <see cref="Available"/> is false and masks fall back to their clip rectangles.
/// </summary>
internal static partial class GlStencil
{
    private const string Lib = "libGL.so.1";
    public const uint StencilTest = 0x0B90, StencilBufferBit = 0x0400;
    public const uint Equal = 0x0202, Always = 0x0207, Keep = 0x1E00, Replace = 0x1E01, Incr = 0x1E02, Decr = 0x1E03;

    /// <summary>The material integers of a 3D object's stencil: its id, and the compare function (as numbered below).</summary>
    public const string MaterialId = "_ID", MaterialCompare = "_StencilComp";

    /// <summary>The compare functions a material may name: draw only over its id, or always (writing its id).</summary>
    public const int CompareEqual = 3, CompareAlways = 8;

    private static bool? s_available;

    /// <summary>True when the calls can be made (probed once).</summary>
    public static bool Available => s_available ??= Probe();

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            glStencilMask(0xFF);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// Sets the stencil test, stencil writes and colour writes a UI batch needs; the caller flushes pending
    /// drawing first and picks the shader.
    /// </summary>
    public static void Apply(in Engine.UI.UIDrawList.Batch batch)
    {
        if (batch.stencilRef == 0)
        {
            glDisable(StencilTest);
        }
        else
        {
            glEnable(StencilTest);
            switch (batch.stencil)
            {
                case Engine.UI.UIDrawList.StencilPass.Write:
                    glStencilFunc(Equal, batch.stencilRef - 1, 0xFF);
                    glStencilOp(Keep, Keep, Incr);
                    glStencilMask(0xFF);
                    break;
                case Engine.UI.UIDrawList.StencilPass.Erase:
                    glStencilFunc(Equal, batch.stencilRef, 0xFF);
                    glStencilOp(Keep, Keep, Decr);
                    glStencilMask(0xFF);
                    break;
                default:
                    glStencilFunc(Equal, batch.stencilRef, 0xFF);
                    glStencilOp(Keep, Keep, Keep);
                    glStencilMask(0x00);
                    break;
            }
        }
        byte c = batch.colorWrite ? (byte)1 : (byte)0;
        glColorMask(c, c, c, c);
    }

    /// <summary>
    /// Sets the stencil for a 3D object by its material: with "_ID" and "_StencilComp" Equal it draws only where
    /// the id was written; with Always (or no compare function) it writes its id; without an id, no stencil.
    /// </summary>
    public static void ApplyMaterial(Engine.Material material)
    {
        if (!material.HasProperty(MaterialId))
        {
            glDisable(StencilTest);
            return;
        }
        int id = material.GetInt(MaterialId);
        int compare = material.HasProperty(MaterialCompare) ? material.GetInt(MaterialCompare) : CompareAlways;
        glEnable(StencilTest);
        if (compare == CompareEqual)
        {
            glStencilFunc(Equal, id, 0xFF);
            glStencilOp(Keep, Keep, Keep);
            glStencilMask(0x00);
        }
        else
        {
            glStencilFunc(Always, id, 0xFF);
            glStencilOp(Keep, Keep, Replace);
            glStencilMask(0xFF);
        }
    }

    /// <summary>Puts the stencil and colour writes back to what the rest of the frame expects.</summary>
    public static void Restore()
    {
        glDisable(StencilTest);
        glColorMask(1, 1, 1, 1);
        glStencilMask(0xFF);
    }

    /// <summary>Clears the stencil (where the scissor allows) before a canvas' masks write into it.</summary>
    public static void Clear()
    {
        glStencilMask(0xFF);
        glClearStencil(0);
        glClear(StencilBufferBit);
    }

    [LibraryImport(Lib)] public static partial void glEnable(uint cap);
    [LibraryImport(Lib)] public static partial void glDisable(uint cap);
    [LibraryImport(Lib)] public static partial void glStencilFunc(uint func, int reference, uint mask);
    [LibraryImport(Lib)] public static partial void glStencilOp(uint sfail, uint dpfail, uint dppass);
    [LibraryImport(Lib)] public static partial void glStencilMask(uint mask);
    [LibraryImport(Lib)] public static partial void glColorMask(byte red, byte green, byte blue, byte alpha);
    [LibraryImport(Lib)] public static partial void glClearStencil(int s);
    [LibraryImport(Lib)] public static partial void glClear(uint mask);
}
