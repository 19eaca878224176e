using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Mirebolt.Tracking.Vision;

/// <summary>
/// A small copy of a target cut into cells, each cell's pixels kept minus their mean: what
/// <see cref="PoseVerifier"/> compares a pose's view of the frame with. Only cells with texture are kept.
/// </summary>
sealed class VerifyTemplate
{
    /// <summary>Longer side of the copy in pixels: coarse enough to be cheap, fine enough to tell places apart.</summary>
    public const int Side = 96;
    // Cell side in copy pixels: larger cells correlate more steadily, smaller ones survive a cover better.
    const int CellSide = 12;

    public Size Size { get; }
    public IReadOnlyList<VerifyCell> Cells { get; }

    public VerifyTemplate(Mat template)
    {
        var scale = Side / (double)Math.Max(template.Width, template.Height);
        Size = new Size(Math.Max(CellSide, (int)Math.Round(template.Width * scale)), Math.Max(CellSide, (int)Math.Round(template.Height * scale)));
        using var small = template.Resize(Size, 0, 0, InterpolationFlags.Area);
        var pixels = new byte[Size.Width * Size.Height];
        using (var continuous = small.Clone()) Marshal.Copy(continuous.Data, pixels, 0, pixels.Length);

        var cells = new List<VerifyCell>();
        var (columns, rows) = (Size.Width / CellSide, Size.Height / CellSide);
        var (offsetX, offsetY) = ((Size.Width - columns * CellSide) / 2, (Size.Height - rows * CellSide) / 2);
        for (var r = 0; r < rows; r++)
        for (var c = 0; c < columns; c++)
        {
            var area = new Rect(offsetX + c * CellSide, offsetY + r * CellSide, CellSide, CellSide);
            var values = new List<double>(CellSide * CellSide);
            for (var y = area.Top; y < area.Bottom; y++)
            for (var x = area.Left; x < area.Right; x++)
                values.Add(pixels[y * Size.Width + x]);
            var mean = values.Average();
            var deviation = Math.Sqrt(values.Average(v => (v - mean) * (v - mean)));
            if (deviation < PoseVerifier.MinCellContrast) continue;
            cells.Add(new VerifyCell(area, values.Select(v => (float)(v - mean)).ToArray(), deviation));
        }
        Cells = cells;
    }
}

/// <summary>One cell of a <see cref="VerifyTemplate"/>: where it lies, its pixels minus their mean (row by row), their deviation.</summary>
sealed record VerifyCell(Rect Area, float[] Centred, double Deviation);
