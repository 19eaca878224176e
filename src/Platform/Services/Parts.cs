namespace Mirebolt.Platform.Services;

/// <summary>One object of each type, made on first use: what a host or a world keeps for the code it runs.</summary>
sealed class Parts
{
    readonly Dictionary<Type, object> _made = [];

    public T Get<T>() where T : class, new()
    {
        lock (_made)
        {
            if (_made.TryGetValue(typeof(T), out var part)) return (T)part;
            var made = new T();
            _made[typeof(T)] = made;
            return made;
        }
    }
}
