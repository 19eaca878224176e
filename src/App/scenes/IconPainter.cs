/*
 * Describes a picture as a function giving each point its signed distance to the drawn outline,
 * negative inside, and turns that into white pixels whose alpha is the coverage. The shape and cut
 * methods only record distance functions and return the painter, so calls chain; they are
 * evaluated when Paint walks the pixels. Shapes join by the smallest distance, then holes are
 * taken out, and Layer folds everything so far into one shape so that more can be drawn over the
 * holes.
 */
using System.Numerics;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.scenes;

/// <summary>
/// Paints crisp white icons with soft edges from signed distances, so the app ships no picture files for them;
/// an image's colour tints them.
/// </summary>
public sealed class IconPainter
{
    readonly int _size;
    readonly List<Func<Vector2, float>> _shapes = [];
    readonly List<Func<Vector2, float>> _holes = [];

    public IconPainter(int size = 128) => _size = size;

    /// <summary>Coordinates are in a 128 × 128 design grid, y down.</summary>
    float Scale => _size / 128f;

    public IconPainter Circle(float cx, float cy, float r) => Add(p => Vector2.Distance(p, new(cx, cy)) - r);

    public IconPainter Ring(float cx, float cy, float r, float width) =>
        Add(p => MathF.Abs(Vector2.Distance(p, new(cx, cy)) - r) - width / 2);

    public IconPainter Ellipse(float cx, float cy, float rx, float ry, float width) =>
        Add(p =>
        {
            var q = (p - new Vector2(cx, cy)) / new Vector2(rx, ry);
            // k is 1 on the outline, and scaling by the smaller radius makes the width exact along
            // the shorter axis. With radii 20 and 46 and width 7 the stroke is 7 units wide at the
            // sides but about 16 at top and bottom.
            var k = q.Length();
            return MathF.Abs(k - 1) * MathF.Min(rx, ry) - width / 2;
        });

    public IconPainter Box(float cx, float cy, float halfWidth, float halfHeight, float radius = 0) => Add(p => BoxDistance(p, cx, cy, halfWidth, halfHeight, radius));

    public IconPainter Line(float x0, float y0, float x1, float y1, float width) => Add(p => SegmentDistance(p, new(x0, y0), new(x1, y1)) - width / 2);

    public IconPainter Triangle(Vector2 a, Vector2 b, Vector2 c) => Add(p => TriangleDistance(p, a, b, c));

    public IconPainter CutCircle(float cx, float cy, float r) => Cut(p => Vector2.Distance(p, new(cx, cy)) - r);

    public IconPainter CutBox(float cx, float cy, float halfWidth, float halfHeight, float radius = 0) =>
        Cut(p => BoxDistance(p, cx, cy, halfWidth, halfHeight, radius));

    IconPainter Add(Func<Vector2, float> shape)
    {
        _shapes.Add(shape);
        return this;
    }

    /// <summary>
    /// A hole cuts all shapes of the current layer, even those added after it, since Snapshot
    /// applies holes last.
    /// </summary>
    IconPainter Cut(Func<Vector2, float> hole)
    {
        _holes.Add(hole);
        return this;
    }

    /// <summary>Holes cut only the shapes added before them; later shapes paint over.</summary>
    public IconPainter Layer(Action<IconPainter> paintOnTop)
    {
        var top = new IconPainter(_size);
        paintOnTop(top);
        // The snapshot's copied arrays keep the old shapes through the two Clear calls; reading
        // the live lists instead would make the new shape call itself without end.
        var below = Snapshot();
        _shapes.Clear();
        _holes.Clear();
        _shapes.Add(p => MathF.Min(below(p), top.Snapshot()(p)));
        return this;
    }

    Func<Vector2, float> Snapshot()
    {
        var shapes = _shapes.ToArray();
        var holes = _holes.ToArray();
        return p =>
        {
            var d = float.MaxValue;
            foreach (var s in shapes) d = MathF.Min(d, s(p));
            foreach (var h in holes) d = MathF.Max(d, -h(p));
            return d;
        };
    }

    public Texture2D Paint()
    {
        var distance = Snapshot();
        var pixels = new Color32[_size * _size];
        var scale = Scale;
        for (var y = 0; y < _size; y++)
        {
            for (var x = 0; x < _size; x++)
            {
                var p = new Vector2((x + 0.5f) / scale, (y + 0.5f) / scale);
                var d = distance(p) * scale; // in pixels
                // The soft edge is one pixel wide: half a pixel inside gives 1, the outline 0.5,
                // half a pixel outside 0. With no shapes the distance is huge and the picture
                // stays transparent.
                var alpha = Math.Clamp(0.5f - d, 0, 1);
                pixels[y * _size + x] = new Color32(255, 255, 255, (byte)(alpha * 255));
            }
        }
        var texture = new Texture2D(_size, _size);
        texture.SetPixels32(pixels);
        return texture;
    }

    public Sprite PaintSprite() => Sprite.Create(Paint());

    static float BoxDistance(Vector2 p, float cx, float cy, float hw, float hh, float r)
    {
        // q is measured against a box shrunk by r, and taking r off at the end rounds the corners,
        // so r must not exceed either half size. At the centre of a box with half sizes 38 and 50
        // and r 8, q is (-30, -42) and the result is -30 - 8 = -38, the distance to the nearer
        // side.
        var q = Vector2.Abs(p - new Vector2(cx, cy)) - new Vector2(hw - r, hh - r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping t to the segment gives lines round ends; the floor on the divisor lets a
        // segment of no length act as a point instead of dividing by zero.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-6f), 0, 1);
        return Vector2.Distance(p, a + t * ab);
    }

    static float TriangleDistance(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d = MathF.Min(SegmentDistance(p, a, b), MathF.Min(SegmentDistance(p, b, c), SegmentDistance(p, c, a)));
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        var s1 = Cross(b - a, p - a);
        var s2 = Cross(c - b, p - b);
        var s3 = Cross(a - c, p - c);
        // Accepting either sign lets the corners be given in either turning direction.
        var inside = s1 >= 0 && s2 >= 0 && s3 >= 0 || s1 <= 0 && s2 <= 0 && s3 <= 0;
        return inside ? -d : d;
    }
}
