namespace Mirebolt.Platform.Hosting;

/// <summary>A host's value of a kind, made on first use unless it was given one; null makes it again on next use.</summary>
sealed class Chosen<T> where T : class
{
    T? _value;

    public T Get(Func<T> make)
    {
        lock (this) return _value ??= make();
    }

    public void Set(T? value)
    {
        lock (this) _value = value;
    }
}
