namespace Mirebolt.App.markers;

/// <summary>Grids of values between 0 and 1 for printable marker patterns: uniform random points or Perlin noise.</summary>
public static class RandomMap
{
    const float SmallestScale = 0.0001f;

    /// <summary>
    /// A width × height grid of uniform values in [0, 1], cut to 0 or 1 at <paramref name="threshould"/> when
    /// <paramref name="activeThreshould"/>. <paramref name="percentage"/> does not enter the computation. The values
    /// come from <paramref name="random"/> (tests give a seeded one), else the shared source.
    /// </summary>
    public static float[,] GeneratePointMap(int width, int height, float percentage, float threshould, bool activeThreshould, Random? random = null)
    {
        var source = random ?? Random.Shared;
        var map = new float[width, height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // both ends included: the largest double below 1 scales up to 1 exactly
                var value = (float)(source.NextDouble() * (1 + 1e-7));
                value = Math.Min(value, 1f);
                map[x, y] = activeThreshould ? ThreshouldMap(value, threshould) : value;
            }
        return map;
    }

    /// <summary>Perlin noise sampled at (x ÷ scale, y ÷ scale); a scale ≤ 0 becomes 0.0001.</summary>
    public static float[,] GenerateNoiseMap(int width, int height, float scale, float threshould, bool activeThreshould)
    {
        var s = scale <= 0 ? SmallestScale : scale;
        var map = new float[width, height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var value = PerlinNoise.Sample(x / s, y / s);
                map[x, y] = activeThreshould ? ThreshouldMap(value, threshould) : value;
            }
        return map;
    }

    /// <summary>0 below the threshold, 1 from it on.</summary>
    public static float ThreshouldMap(float value, float threshould) => value < threshould ? 0 : 1;
}

/// <summary>Two-dimensional gradient noise (improved Perlin noise) mapped to about 0 … 1.</summary>
static class PerlinNoise
{
    // gradient noise is exactly one half on its lattice, where whole-number samples would all fall
    const float OffsetX = 0.3183f;
    const float OffsetY = 0.6171f;

    static readonly int[] Permutation = MakePermutation();

    public static float Sample(float x, float y)
    {
        x += OffsetX;
        y += OffsetY;
        var xi = (int)MathF.Floor(x) & 255;
        var yi = (int)MathF.Floor(y) & 255;
        var xf = x - MathF.Floor(x);
        var yf = y - MathF.Floor(y);
        var u = Fade(xf);
        var v = Fade(yf);
        var aa = Permutation[Permutation[xi] + yi];
        var ab = Permutation[Permutation[xi] + yi + 1];
        var ba = Permutation[Permutation[xi + 1] + yi];
        var bb = Permutation[Permutation[xi + 1] + yi + 1];
        var bottom = Lerp(Gradient(aa, xf, yf), Gradient(ba, xf - 1, yf), u);
        var top = Lerp(Gradient(ab, xf, yf - 1), Gradient(bb, xf - 1, yf - 1), u);
        // with diagonal gradients the raw noise lies within ±1
        return Math.Clamp((Lerp(bottom, top, v) + 1) / 2, 0, 1);
    }

    static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    static float Lerp(float a, float b, float t) => a + t * (b - a);

    static float Gradient(int hash, float x, float y) => (hash & 3) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        _ => -x - y,
    };

    /// <summary>A fixed shuffle of 0 … 255, twice over, so that the same point always gives the same value.</summary>
    static int[] MakePermutation()
    {
        var values = Enumerable.Range(0, 256).ToArray();
        new Random(1).Shuffle(values);
        return [.. values, .. values];
    }
}
