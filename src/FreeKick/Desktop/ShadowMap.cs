/*
 * Builds a framebuffer with only a depth texture attached; a failed creation throws nothing and
 * shows only as Ok staying false, and Dispose releases whatever handles were made.
 */
using Raylib_cs;

namespace FreeKick.Desktop;

/// <summary>A depth texture the sun's view is drawn into.</summary>
internal sealed class ShadowMap : IDisposable
{
    public readonly int Size;
    public readonly uint Fbo;
    public readonly uint Depth;
    public readonly bool Ok;

    public ShadowMap(int size)
    {
        Size = size;
        Fbo = Rlgl.LoadFramebuffer();
        if (Fbo == 0) return;
        // False asks for a texture, not a renderbuffer, so a shader can sample the depth.
        Depth = Rlgl.LoadTextureDepth(size, size, false);
        if (Depth == 0) return;
        Rlgl.FramebufferAttach(Fbo, Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Ok = Rlgl.FramebufferComplete(Fbo);
        Rlgl.DisableFramebuffer();
    }

    public Texture2D Texture => new() { Id = Depth, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

    public void Dispose()
    {
        // Zero means never created, so a half-built map can be disposed too.
        if (Fbo != 0) Rlgl.UnloadFramebuffer(Fbo);
        if (Depth != 0) Rlgl.UnloadTexture(Depth);
    }
}
