/*
 * Holds the app's icons as named paint steps and turns them into sprites on demand. Get looks the
 * steps up in Glyphs and passes them to Cached, which paints them at the painter's default size
 * and keeps the sprite for the process; MenuFrames goes the same way with steps it makes itself.
 * Steps draw only on the painter they are given, so Illustrations can run the same glyphs at other
 * sizes.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.scenes;

/// <summary>The app's icons, painted once on first use.</summary>
public static class Icons
{
    /// <summary>
    /// Centres of the three large squares, shared by the rims and the inner squares so that both
    /// stay aligned.
    /// </summary>
    static readonly (float X, float Y)[] QrCorners = [(34, 34), (94, 34), (34, 94)];

    /// <summary>Every icon by name, as paint steps on a 128 × 128 grid.</summary>
    public static readonly IReadOnlyDictionary<string, Func<IconPainter, IconPainter>> Glyphs = new Dictionary<string, Func<IconPainter, IconPainter>>
    {
        ["camera"] = p => p.Box(64, 70, 50, 34, 12).Box(64, 36, 18, 10, 4).CutCircle(64, 70, 23).Layer(t => t.Circle(64, 70, 14)),
        ["video"] = p => p.Box(50, 64, 36, 30, 10).Triangle(new(82, 64), new(116, 40), new(116, 88)),
        ["qr"] = p =>
        {
            // Half size 24 less a hole of 15 leaves a rim 9 units wide. Each hole stays within its
            // own square, so it spares the other two although holes cut the whole layer.
            foreach (var (x, y) in QrCorners) p.Box(x, y, 24, 24, 4).CutBox(x, y, 15, 15, 2);
            // The inner squares lie inside the holes, so without a layer of their own they would
            // be cut away.
            return p.Layer(t =>
            {
                foreach (var (x, y) in QrCorners) t.Box(x, y, 8, 8, 2);
                foreach (var (x, y) in new[] { (78f, 78f), (100f, 78f), (89f, 92f), (78f, 106f), (106f, 106f) }) t.Box(x, y, 7, 7, 1);
            });
        },
        ["language"] = p => p.Ring(64, 64, 46, 8).Ellipse(64, 64, 20, 46, 7).Line(18, 64, 110, 64, 7).Line(28, 42, 100, 42, 6).Line(28, 86, 100, 86, 6),
        ["back"] = p => p.Line(80, 26, 42, 64, 13).Line(42, 64, 80, 102, 13),
        ["close"] = p => p.Line(34, 34, 94, 94, 12).Line(94, 34, 34, 94, 12),
        ["user"] = p => p.Circle(64, 42, 22).Box(64, 104, 42, 26, 24),
        ["info"] = p => p.Ring(64, 64, 46, 9).Circle(64, 40, 7).Line(64, 58, 64, 90, 11),
        ["power"] = p => p.Ring(64, 70, 40, 10).CutBox(64, 30, 16, 30).Layer(t => t.Line(64, 18, 64, 66, 11)),
        ["play"] = p => p.Ring(64, 64, 46, 9).Triangle(new(54, 44), new(54, 84), new(88, 64)),
        ["document"] = p => p.Box(64, 64, 38, 50, 8).CutBox(64, 64, 29, 41, 4)
            .Layer(t => t.Line(48, 46, 80, 46, 7).Line(48, 62, 80, 62, 7).Line(48, 78, 70, 78, 7)),
        ["checklist"] = p => p.Box(64, 64, 42, 50, 8).CutBox(64, 64, 33, 41, 4)
            .Layer(t => t.Line(44, 52, 52, 60, 7).Line(52, 60, 66, 44, 7).Line(72, 52, 88, 52, 7).Line(44, 82, 52, 90, 7).Line(52, 90, 66, 74, 7).Line(72, 82, 88, 82, 7)),
        ["catalogue"] = p => p.Box(52, 64, 28, 38, 6).CutBox(52, 64, 20, 30, 3)
            .Layer(t => t.Box(80, 60, 28, 38, 6).CutBox(80, 60, 20, 30, 3).Line(70, 48, 90, 48, 5).Line(70, 60, 90, 60, 5).Line(70, 72, 84, 72, 5)),
        ["picture"] = p => p.Box(64, 64, 52, 42, 10).CutBox(64, 64, 43, 33, 4)
            .Layer(t => t.Triangle(new(30, 92), new(56, 58), new(80, 92)).Triangle(new(64, 92), new(82, 70), new(100, 92)).Circle(84, 44, 9)),
        ["heart"] = p => Heart(p, filled: true),
        ["heart-outline"] = p => Heart(p, filled: false),
    };

    // Painted once for the process: an icon never changes, and worlds running at once may ask together.
    static readonly ConcurrentDictionary<string, Sprite> Cache = [];

    public static Sprite Camera => Get("camera");

    public static Sprite Video => Get("video");

    public static Sprite Qr => Get("qr");

    public static Sprite Language => Get("language");

    public static Sprite Back => Get("back");

    public static Sprite Close => Get("close");

    public static Sprite User => Get("user");

    public static Sprite Info => Get("info");

    public static Sprite Power => Get("power");

    public static Sprite Picture => Get("picture");

    /// <summary>
    /// An unknown name throws KeyNotFoundException, because the steps are looked up before the
    /// cache; menu frames therefore can't be fetched here even once they are cached.
    /// </summary>
    public static Sprite Get(string name) => Cached(name, Glyphs[name]);

    /// <summary>Frames from a closed menu (three bars) to an open one (a cross), for the menu button.</summary>
    public static List<Sprite> MenuFrames(int count = 8)
    {
        var frames = new List<Sprite>();
        for (var i = 0; i < count; i++)
        {
            // t runs from 0, the bars, to 1, the cross. A single frame is the cross, which also
            // avoids dividing zero by zero.
            var t = count == 1 ? 1 : i / (float)(count - 1);
            // The count is part of the key because the same index has a different t in a set of
            // another length.
            frames.Add(Cached($"menu{i}of{count}", p =>
            {
                Vector2 L(Vector2 a, Vector2 b) => Vector2.Lerp(a, b, t);
                var a0 = L(new(26, 38), new(36, 36));
                var a1 = L(new(102, 38), new(92, 92));
                var b0 = L(new(26, 90), new(36, 92));
                var b1 = L(new(102, 90), new(92, 36));
                p.Line(a0.X, a0.Y, a1.X, a1.Y, 12).Line(b0.X, b0.Y, b1.X, b1.Y, 12);
                // The middle bar shortens from both ends and thins at once, reaching no length and
                // no width at t = 0.5. In frame 2 of 8, t is 2/7, so it runs from about 47.7 to
                // 80.3 and is about 5.1 wide.
                if (t < 0.5f) p.Line(26 + 76 * t, 64, 102 - 76 * t, 64, 12 * (1 - 2 * t));
                return p;
            }));
        }
        return frames;
    }

    /// <summary>A square standing on its corner with a half circle on each upper side, filled or as a stroke.</summary>
    static IconPainter Heart(IconPainter p, bool filled)
    {
        const float side = 54, centreY = 68, stroke = 11;
        // Half the square's diagonal, 54 / √2 or about 38.2, which puts the side corners at x 25.8
        // and 102.2 and the tip at y 106.2.
        var half = side / MathF.Sqrt(2);
        Vector2 tip = new(64, centreY + half), left = new(64 - half, centreY), right = new(64 + half, centreY), top = new(64, centreY - half);
        // A lobe's centre is the middle of an upper side and its radius of 27 is half that side,
        // so the half circle ends exactly on the side's two corners.
        var leftCentre = (left + top) / 2;
        var rightCentre = (right + top) / 2;
        if (filled)
        {
            // the small circle covers the square's centre, where the lobes and the triangle only touch
            return p.Triangle(tip, left, right).Circle(leftCentre.X, leftCentre.Y, side / 2).Circle(rightCentre.X, rightCentre.Y, side / 2)
                .Circle(64, centreY, side / 4);
        }
        // From 135 to 315 degrees the left lobe runs from the left corner around the outside to
        // the top.
        Arc(p, leftCentre, side / 2, 135, 315, stroke);
        // 405 is 45 plus a full turn, so the arc runs on clockwise from the top around the outside
        // to the right corner; 45 would send it back through the inside of the heart.
        Arc(p, rightCentre, side / 2, 225, 405, stroke);
        return p.Line(tip.X, tip.Y, left.X, left.Y, stroke).Line(tip.X, tip.Y, right.X, right.Y, stroke);
    }

    /// <summary>A stroked arc as short segments, angles in degrees clockwise from +x (y runs down).</summary>
    static void Arc(IconPainter p, Vector2 centre, float radius, float fromDegrees, float toDegrees, float width, int segments = 18)
    {
        Vector2 At(int i)
        {
            var a = (fromDegrees + (toDegrees - fromDegrees) * i / segments) * MathF.PI / 180;
            return centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        // The default 18 segments make steps of 10 degrees over a half circle. Neighbours share an
        // end point, and the round line ends close the joints.
        for (var i = 0; i < segments; i++)
        {
            var (a, b) = (At(i), At(i + 1));
            p.Line(a.X, a.Y, b.X, b.Y, width);
        }
    }

    /// <summary>
    /// Callers racing for a missing name may each paint it, but GetOrAdd gives all of them the one
    /// stored sprite, so paint steps must have no lasting effect beyond their painter.
    /// </summary>
    static Sprite Cached(string name, Func<IconPainter, IconPainter> paint) =>
        Cache.GetOrAdd(name, _ => paint(new IconPainter()).PaintSprite());
}
