namespace Mirebolt.App;

/// <summary>
/// How many downloads run at once (a deployment setting, 4 by default); the others wait for a free slot, the page
/// in view first, then in the order they asked. Main loop only: a routine asks with <see cref="Wait"/>, yields
/// until its ticket is granted, and disposes the ticket when its download ends, however it ends.
/// </summary>
public static class DownloadSlots
{
    static readonly List<Ticket> Waiting = [];
    static int _capacity = 4;
    static int _busy;
    static long _order;

    public static int Capacity
    {
        get => _capacity;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _capacity = value;
        }
    }

    /// <summary>Downloads holding a slot now.</summary>
    public static int Busy => _busy;

    /// <summary>No download holds a slot or waits for one.</summary>
    public static bool IsIdle => _busy == 0 && Waiting.Count == 0;

    /// <summary>A place in the queue; <paramref name="inView"/>, read whenever a slot frees, puts it ahead of the rest.</summary>
    public static Ticket Wait(Func<bool>? inView = null)
    {
        var ticket = new Ticket(inView ?? (() => true), _order++);
        Waiting.Add(ticket);
        Grant();
        return ticket;
    }

    static void Grant()
    {
        while (_busy < _capacity && Waiting.Count > 0)
        {
            var next = Waiting.OrderBy(t => t.InView() ? 0 : 1).ThenBy(t => t.Order).First();
            Waiting.Remove(next);
            next.IsGranted = true;
            _busy++;
        }
    }

    static void Release(Ticket ticket)
    {
        if (ticket.IsGranted) _busy--;
        else Waiting.Remove(ticket);
        Grant();
    }

    /// <summary>One download's claim on a slot.</summary>
    public sealed class Ticket : IDisposable
    {
        bool _released;

        internal Ticket(Func<bool> inView, long order)
        {
            InView = inView;
            Order = order;
        }

        internal Func<bool> InView { get; }

        internal long Order { get; }

        public bool IsGranted { get; internal set; }

        public void Dispose()
        {
            if (_released) return;
            _released = true;
            Release(this);
        }
    }
}
