namespace Mirebolt.Platform;

/// <summary>The managers' one-instance rule: the first instance stays and survives scene changes.</summary>
public static class Singleton
{
    /// <summary>Returns true when <paramref name="self"/> is (now) the instance; a duplicate destroys its object.</summary>
    public static bool Make<T>(T self, ref T? instance) where T : Component
    {
        if (Alive(instance) == null)
        {
            instance = self;
            Engine.DontDestroyOnLoad(self.Object);
            return true;
        }
        if (ReferenceEquals(instance, self)) return true;
        Engine.Destroy(self.Object);
        return false;
    }

    /// <summary>The instance while it lives in the current world, else null.</summary>
    public static T? Alive<T>(T? instance) where T : Component =>
        instance is { IsDestroyed: false } && World.Exists && ReferenceEquals(instance.Object.World, World.Current) ? instance : null;
}
