using Mirebolt.Platform.Services;

namespace Mirebolt.TestKit;

/// <summary>The headless services, installed before any test of an assembly runs.</summary>
public static class TestServices
{
    /// <summary>The engine's own headless services: no image codec, so nothing native is loaded.</summary>
    public static void Install() => PlatformServices.Default = new PlatformServices();
}
