using System.Runtime.InteropServices;
using Raylib_cs;

namespace SkitterPanic.Hosting;

/// <summary>Straight copies of pictures between framebuffers of one size, without drawing them as textures.</summary>
internal static partial class Framebuffers
{
    /// <summary>The window's own framebuffer.</summary>
    public const uint Window = 0;

    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;

    /// <summary>
    /// Copies the colour of one framebuffer into another after what is batched so far is drawn.
    /// Render textures and the window hold their pictures the same way up, so none is flipped.
    /// Leaves the target bound for drawing and reading.
    /// </summary>
    public static void Copy(uint source, uint target, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, source);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, target);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlColorBufferBit);
    }

    /// <summary>Raylib's framebuffer copy, which the bindings expose without its arguments.</summary>
    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory)]
    private static partial void BlitFramebuffer(int sourceX, int sourceY, int sourceWidth, int sourceHeight, int targetX, int targetY, int targetWidth, int targetHeight, int bufferMask);
}
