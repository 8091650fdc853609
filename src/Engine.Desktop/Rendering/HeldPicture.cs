using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// A picture the size of the window's pixels that keeps the last scene's frame, shown while the next scene's art
/// is on its way. Made once (again only when the window's size changes) and drawn into with no depth buffer:
/// the game draws in 2D and never tests depth, and a software driver would keep a window-sized depth buffer in
/// memory for the whole run.
/// </summary>
public sealed class HeldPicture : IDisposable
{
    private RenderTexture2D _target;
    private bool _made;

    /// <summary>Starts drawing into the picture, made for the window's size now; false when none can be made.</summary>
    public bool BeginDrawing()
    {
        if (!Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight())) return false;
        Raylib.BeginTextureMode(_target);
        Rlgl.LoadIdentity();
        return true;
    }

    /// <summary>Ends what <see cref="BeginDrawing"/> started.</summary>
    public static void EndDrawing() => Raylib.EndTextureMode();

    /// <summary>Shows the picture as the window's frame.</summary>
    public void Show(Renderer renderer)
    {
        Raylib.BeginDrawing();
        Rlgl.LoadIdentity();
        renderer.DrawHeld(_target);
        Raylib.EndDrawing();
    }

    private bool Fit(int w, int h)
    {
        if (w <= 0 || h <= 0) return false;
        if (_made && _target.Texture.Width == w && _target.Texture.Height == h) return true;
        Dispose();
        _target = ColourOnlyTarget(w, h);
        _made = _target.Id != 0;
        return _made;
    }

    private static unsafe RenderTexture2D ColourOnlyTarget(int w, int h)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        Rlgl.EnableFramebuffer(fbo);
        var colour = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = colour, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return default;
    }

    public void Dispose()
    {
        if (_made) Raylib.UnloadRenderTexture(_target);
        _made = false;
    }
}
