using Mirebolt.Platform;
using Mirebolt.Platform.Desktop;

namespace Mirebolt.TestKit.Desktop;

/// <summary>The headless services with a real image codec, for tests that decode, scale or encode pictures.</summary>
public static class DesktopTestServices
{
    public static PlatformServices Headless() => new() { ImageCodec = new OpenCvImageCodec() };

    public static void Install() => PlatformServices.Default = Headless();
}
