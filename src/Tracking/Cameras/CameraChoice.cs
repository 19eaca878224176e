using Mirebolt.Platform.Logging;

namespace Mirebolt.Tracking.Cameras;

/// <summary>
/// Opens the camera the command line asks for: "virtual", a webcam index, or a video file. Without a choice, a
/// webcam when one exists, else the virtual camera; a camera that cannot be opened gives way to the virtual one.
/// </summary>
public static class CameraChoice
{
    public static ICameraSource Open(string? choice, Func<VirtualCamera> makeVirtual)
    {
        if (choice == CameraSources.Virtual) return makeVirtual();
        try
        {
            if (choice != null) return CameraSources.Create(choice, []);
            if (WebcamPresent(0)) return new WebcamSource(0);
            Log.Info("Markers: no webcam found; the virtual camera is used");
            return makeVirtual();
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"Markers: {e.Message} The virtual camera is used instead.");
            return makeVirtual();
        }
    }

    // Webcams appear as /dev/videoN; asking for a missing one only fills the console with the driver's warnings.
    static bool WebcamPresent(int index) => File.Exists($"/dev/video{index}");
}
