/*
 * Checks the random marker maps from their generation to the plane and the printed file. RandomMap
 * returns a float array indexed [x, y] with values from 0 to 1, or only 0 and 1 once cut at a
 * threshold. MarkerCreator generates such a map, MarkerDisplay paints one as a texture, and
 * WriteMapFile produces the PNG. As the cells are random, the generator tests check ranges,
 * averages and differences instead of exact values.
 */
using System.Numerics;
using Mirebolt.App.markers;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;

namespace Mirebolt.App.Tests.Markers;

public sealed class MarkerMapTests
{
    readonly World _world = new(new SteppingClock(0.1));

    /// <summary>
    /// The fixed seed makes every run draw the same numbers. xUnit creates a new instance per test,
    /// so no test shifts the sequence of another.
    /// </summary>
    readonly Random _seeded = new(3);

    static IEnumerable<float> Cells(float[,] map) => map.Cast<float>();

    [Fact]
    public void A_cut_point_map_holds_only_zeros_and_ones_about_half_each()
    {
        var map = RandomMap.GeneratePointMap(40, 40, 0.9f, 0.5f, true, _seeded);
        Assert.All(Cells(map), v => Assert.True(v is 0 or 1));
        // The average of zeros and ones is the share of ones: of 1600 cells, 672 to 928 may be
        // one.
        Assert.InRange(Cells(map).Average(), 0.42, 0.58);
    }

    [Fact]
    public void An_uncut_point_map_fills_every_cell_of_its_size_with_values_between_0_and_1()
    {
        var map = RandomMap.GeneratePointMap(4, 2, 0, 0, false, _seeded);
        Assert.Equal((4, 2), (map.GetLength(0), map.GetLength(1)));
        Assert.All(Cells(map), v => Assert.InRange(v, 0, 1));
        // All eight values differ, so no two cells can have been left at the default 0.
        Assert.Equal(8, Cells(map).Distinct().Count());
    }

    [Theory]
    [InlineData(0.49f, 0)]
    [InlineData(0.5f, 1)]
    [InlineData(0.51f, 1)]
    public void The_threshold_itself_gives_one(float value, float expected) =>
        Assert.Equal(expected, RandomMap.ThreshouldMap(value, 0.5f));

    /// <summary>
    /// Zero and negative scales must act as the smallest scale, with neighbours differing by at
    /// least 0.05 on average; at scale 25 they may differ by at most 0.05.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.05, 1)]
    [InlineData(-3f, 0.05, 1)]
    [InlineData(25f, 0, 0.05)]
    public void Noise_changes_fast_from_cell_to_cell_at_the_smallest_scale_and_slowly_at_a_large_one(float scale, double least, double most)
    {
        var map = RandomMap.GenerateNoiseMap(32, 32, scale, 0, false);
        Assert.All(Cells(map), v => Assert.InRange(v, 0, 1));
        var steps = new List<float>();
        for (var y = 0; y < 32; y++)
            for (var x = 1; x < 32; x++)
                steps.Add(Math.Abs(map[x, y] - map[x - 1, y]));
        Assert.InRange(steps.Average(), least, most);
    }

    [Fact]
    public void Generating_without_a_display_logs_it_and_with_one_paints_a_texel_per_cell_on_the_plane()
    {
        var creator = new SceneObject("Creator").AddComponent<MarkerCreator>();
        creator.mapWidth = 0;
        creator.mapHeight = -2;
        creator.Enabled = false;
        // After being switched off and on, the component has raised both invalid sizes, 0 and -2,
        // to 1.
        creator.Enabled = true;
        Assert.Equal((1, 1), (creator.mapWidth, creator.mapHeight));

        var lines = new List<string>();
        void Watch(LogLevel level, string line) => lines.Add(line);
        Log.LineWritten += Watch;
        try
        {
            creator.GenerateMap();
        }
        finally
        {
            // The event is static, so a handler left attached would outlive this test and collect
            // the lines of others.
            Log.LineWritten -= Watch;
        }
        Assert.Contains("Display non settato", lines);

        var plane = Primitives.CreatePlane("Mappa");
        var display = plane.AddComponent<MarkerDisplay>();
        display.textureRenderer = plane.GetComponent<Renderer>();
        var map = new float[3, 2];
        map[2, 1] = 1;
        map[1, 0] = 0.5f;
        display.DrawRandomMap(map);

        var texture = display.textureRenderer!.Material!.MainTexture!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        var pixels = texture.GetPixels32();
        // Pixels lie row by row, at y * width + x: map[2, 1] is pixel 5 and gives 255, map[1, 0]
        // is pixel 1 and gives 0.5 * 255 = 127.5, rounded to 128.
        Assert.Equal(255, pixels[1 * 3 + 2].R);
        Assert.Equal(128, pixels[0 * 3 + 1].G);
        Assert.Equal(0, pixels[1 * 3 + 0].B);
        // The plane lies flat, so the map's width scales x and its height scales z.
        Assert.Equal(new Vector3(3, 1, 2), plane.Transform.LocalScale);
    }

    [Fact]
    public void The_printable_map_is_a_black_and_white_png_with_a_white_border()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("mirebolt-map-").FullName, "mappa.png");
        try
        {
            Assert.Equal(0, MarkerCreator.WriteMapFile(file));
            var picture = new Texture2D(1, 1);
            Assert.True(picture.LoadImage(File.ReadAllBytes(file), ImageLimits.Default));
            // The border is counted twice because it runs along both sides.
            var side = (MarkerCreator.PrintedCells + 2 * MarkerCreator.PrintedBorderCells) * MarkerCreator.PrintedCellPixels;
            Assert.Equal((side, side), (picture.Width, picture.Height));
            var pixels = picture.GetPixels32();
            Assert.All(pixels, p => Assert.True(p.R is 0 or 255));
            // The first pixel is a corner, so it belongs to the border.
            Assert.Equal(255, pixels[0].R);
            Assert.Contains(pixels, p => p.R == 0);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(file)!, true);
        }
    }
}
