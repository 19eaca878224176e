using System.Runtime.CompilerServices;
using Mirebolt.Platform;
using Mirebolt.Platform.Desktop;

namespace Mirebolt.TestKit;

/// <summary>The headless services with a real image codec, installed before any test of an assembly runs.</summary>
public static class TestServices
{
    public static PlatformServices Headless() => new() { ImageCodec = new OpenCvImageCodec() };

    /// <summary>Call from a module initializer of the test assembly.</summary>
    public static void Install() => PlatformServices.Install(Headless());
}
