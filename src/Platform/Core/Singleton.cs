namespace Mirebolt.Platform.Core;

/// <summary>
/// The managers' one-instance rule, per world: the first instance stays and survives scene changes. Each world keeps
/// its own, so a manager's <c>Instance</c> is a view of the running world's, never of another's.
/// </summary>
public static class Singleton
{
    /// <summary>Returns true when <paramref name="self"/> is (now) its world's instance; a duplicate destroys its object.</summary>
    public static bool Make<T>(T self) where T : Component
    {
        var instances = Instances(self.Object.World);
        if (Alive(instances, typeof(T)) is not { } current)
        {
            instances[typeof(T)] = self;
            Engine.DontDestroyOnLoad(self.Object);
            return true;
        }
        if (ReferenceEquals(current, self)) return true;
        Engine.Destroy(self.Object);
        return false;
    }

    /// <summary>Makes <paramref name="self"/> its world's instance in place of any earlier one.</summary>
    public static void Set<T>(T self) where T : Component => Instances(self.Object.World)[typeof(T)] = self;

    /// <summary>The running world's instance while it lives, else null.</summary>
    public static T? Of<T>() where T : Component =>
        World.Ambient is { } world ? (T?)Alive(Instances(world), typeof(T)) : null;

    static Dictionary<Type, Component> Instances(World world) => world.Get<PerWorld>().Instances;

    static Component? Alive(Dictionary<Type, Component> instances, Type type) =>
        instances.TryGetValue(type, out var c) && !c.IsDestroyed ? c : null;

    sealed class PerWorld
    {
        public readonly Dictionary<Type, Component> Instances = [];
    }
}
