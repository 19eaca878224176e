/*
 * Turns a grid of values into a grey texture and shows it on a renderer's material, stretching the
 * object to the grid's size. The painting keeps no state and needs no scene, so a picture can also
 * be made for a file.
 */
using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;

namespace Mirebolt.App.markers;

/// <summary>Paints a marker map on a plane of the scene, one texel per scene unit.</summary>
public sealed class MarkerDisplay : Component
{
    public Renderer? textureRenderer;

    public void DrawRandomMap(float[,] map)
    {
        if (textureRenderer == null)
        {
            Log.Error("MarkerDisplay : DrawRandomMap\nnessun renderer");
            return;
        }
        var texture = MarkerMapPicture.Texture(map, cellPixels: 1, borderCells: 0);
        var material = textureRenderer.Material ??= new Material();
        material.MainTexture = texture;
        // The map's first index runs along X and its second along Z, one unit per cell, so cells
        // stay square.
        textureRenderer.Transform.LocalScale = new Vector3(map.GetLength(0), 1, map.GetLength(1));
    }
}

/// <summary>A marker map as a picture: each cell a square of grey from black (0) to white (1), in a white border.</summary>
static class MarkerMapPicture
{
    public static Texture2D Texture(float[,] map, int cellPixels, int borderCells)
    {
        var cellsWide = map.GetLength(0);
        var cellsHigh = map.GetLength(1);
        var border = borderCells * cellPixels;
        // The border counts on both sides: 40 cells of 20 pixels with 2 border cells give 800 + 80
        // = 880.
        var width = cellsWide * cellPixels + 2 * border;
        var height = cellsHigh * cellPixels + 2 * border;
        var pixels = new Color32[width * height];
        // White everywhere first; the loops paint only cells, which leaves the border.
        Array.Fill(pixels, new Color32(255, 255, 255, 255));
        for (var y = 0; y < cellsHigh; y++)
            for (var x = 0; x < cellsWide; x++)
            {
                // Clamped first, as a value outside 0 to 1 would not fit a byte; 0.5 gives 128.
                var grey = (byte)MathF.Round(Math.Clamp(map[x, y], 0, 1) * 255);
                var colour = new Color32(grey, grey, grey, 255);
                for (var py = 0; py < cellPixels; py++)
                    Array.Fill(pixels, colour, (border + y * cellPixels + py) * width + border + x * cellPixels, cellPixels);
            }
        var texture = new Texture2D(width, height);
        texture.SetPixels32(pixels);
        return texture;
    }
}
