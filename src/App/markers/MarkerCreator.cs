using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;

namespace Mirebolt.App.markers;

/// <summary>The marker-map tool's settings; asks for a point map and hands it to the scene's display.</summary>
public sealed class MarkerCreator : Component
{
    /// <summary>The printable map of the command line: cells, their size in pixels and the white border.</summary>
    public const int PrintedCells = 40;
    public const int PrintedCellPixels = 20;
    public const int PrintedBorderCells = 2;
    public const float PrintedThreshold = 0.5f;

    public int mapWidth = 1;
    public int mapHeight = 1;
    public float percentage;
    public bool isThreshould;

    protected override void OnEnable()
    {
        if (mapWidth <= 0) mapWidth = 1;
        if (mapHeight <= 0) mapHeight = 1;
    }

    public void GenerateMap()
    {
        var map = RandomMap.GeneratePointMap(mapWidth, mapHeight, percentage, percentage, isThreshould);
        if (Engine.FindObjectOfType<MarkerDisplay>() is { } display) display.DrawRandomMap(map);
        else Log.Error("Display non settato");
    }

    /// <summary>
    /// Writes a new black-and-white point map as a printable PNG (the app's --write-marker-map); 0 when written,
    /// 2 when the file could not be.
    /// </summary>
    public static int WriteMapFile(string path)
    {
        var map = RandomMap.GeneratePointMap(PrintedCells, PrintedCells, PrintedThreshold, PrintedThreshold, true);
        var picture = MarkerMapPicture.Texture(map, PrintedCellPixels, PrintedBorderCells);
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, picture.EncodeToPNG());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The marker map {path} cannot be written: {e.Message}");
            return 2;
        }
        Console.WriteLine($"Marker map of {PrintedCells} x {PrintedCells} cells written to {path} ({picture.Width} x {picture.Height} pixels).");
        return 0;
    }
}
