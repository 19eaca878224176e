using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.UI;
using Raylib_cs;
using Texture2D = Mirebolt.Platform.Imaging.Texture2D;

namespace Mirebolt.Platform.Desktop;

/// <summary>
/// Draws each frame into an offscreen picture (scene, then UI) and shows it on the window, so the last frame
/// can be read back at any time for screenshots and recordings.
/// </summary>
sealed class FrameRenderer : IFrameRenderer, IDisposable
{
    readonly SceneRenderer _scene;
    readonly UiRenderer _ui;
    RenderTexture2D _target;
    bool _drawn;

    public FrameRenderer(SceneRenderer scene, UiRenderer ui)
    {
        _scene = scene;
        _ui = ui;
    }

    /// <summary>Runs once per frame before drawing (sound upkeep, for one).</summary>
    public Action? BeforeDraw { get; set; }

    public void Draw(World world)
    {
        BeforeDraw?.Invoke();
        var width = Math.Max(1, Screen.Width);
        var height = Math.Max(1, Screen.Height);
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
        }
        UiSystem.LayoutAll();

        Raylib.BeginTextureMode(_target);
        _scene.Draw(width, height);
        _ui.Draw(width, height);
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // render textures are stored bottom-up
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndDrawing();
        _drawn = true;
    }

    /// <summary>The last drawn frame, top row first; null before the first frame.</summary>
    public unsafe Texture2D? Capture()
    {
        if (!_drawn) return null;
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new Color32[image.Width * image.Height];
            new ReadOnlySpan<Color32>(image.Data, pixels.Length).CopyTo(pixels);
            // the picture is opaque even where the UI drew translucent colours over the clear colour
            for (var i = 0; i < pixels.Length; i++) pixels[i] = pixels[i] with { A = 255 };
            var texture = new Texture2D(image.Width, image.Height);
            texture.SetPixels32(pixels);
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
