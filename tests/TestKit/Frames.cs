using Mirebolt.Platform.Core;

namespace Mirebolt.TestKit;

/// <summary>Runs frames of a test world until something holds, with a generous wall-clock limit.</summary>
public static class Frames
{
    /// <summary>Generous, since the frames of a test may wait on loopback requests of a loaded machine.</summary>
    public const double DefaultLimitSeconds = 30;

    public static void Until(World world, Func<bool> condition, double seconds = DefaultLimitSeconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition did not hold in time.");
            world.Frame();
            Thread.Sleep(2);
        }
    }

    public static void Run(World world, int count)
    {
        for (var i = 0; i < count; i++) world.Frame();
    }
}
