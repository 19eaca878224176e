namespace Mirebolt.Platform.Hosting;

/// <summary>One object of each type, made on first use: what a host or a world keeps for the code it runs.</summary>
sealed class Parts
{
    readonly Dictionary<Type, object> _made = [];

    public T Get<T>() where T : class, new() => Get(static () => new T());

    /// <summary>The one <typeparamref name="T"/>, made by <paramref name="make"/> if there is none yet.</summary>
    public T Get<T>(Func<T> make) where T : class
    {
        lock (_made)
        {
            if (_made.TryGetValue(typeof(T), out var part)) return (T)part;
            var made = make();
            _made[typeof(T)] = made;
            return made;
        }
    }
}
