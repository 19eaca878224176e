using Mirebolt.Platform.Core;
using Mirebolt.Platform.Net;
using Mirebolt.Platform.Services;

namespace Mirebolt.App.net;

/// <summary>
/// How many downloads run at once (the host's <see cref="NetworkLimits.DownloadsAtOnce"/>); the others wait for a
/// free slot, the page in view first, then in the order they asked. Main loop only: a routine asks with
/// <see cref="Wait"/>, yields until its ticket is granted, and disposes the ticket when its download ends, however
/// it ends. Each host has its own slots.
/// </summary>
public static class DownloadSlots
{
    static Queue Mine => HostServices.Current.Get<Queue>();

    /// <summary>Downloads holding a slot now.</summary>
    public static int Busy => Mine.Busy;

    /// <summary>No download holds a slot or waits for one.</summary>
    public static bool IsIdle => Mine is { Busy: 0, Waiting.Count: 0 };

    /// <summary>A place in the queue; <paramref name="inView"/>, read whenever a slot frees, puts it ahead of the rest.</summary>
    public static Ticket Wait(Func<bool>? inView = null)
    {
        var queue = Mine;
        var ticket = new Ticket(queue, inView ?? (() => true), queue.Order++);
        queue.Waiting.Add(ticket);
        queue.Grant();
        return ticket;
    }

    /// <summary>One host's slots and queue.</summary>
    internal sealed class Queue
    {
        public readonly List<Ticket> Waiting = [];
        public int Busy;
        public long Order;

        public void Grant()
        {
            var capacity = NetworkLimits.Current.DownloadsAtOnce;
            while (Busy < capacity && Waiting.Count > 0)
            {
                var next = Waiting.OrderBy(t => t.InView() ? 0 : 1).ThenBy(t => t.Order).First();
                Waiting.Remove(next);
                next.IsGranted = true;
                Busy++;
            }
        }

        public void Release(Ticket ticket)
        {
            if (ticket.IsGranted) Busy--;
            else Waiting.Remove(ticket);
            Grant();
        }
    }

    /// <summary>One download's claim on a slot.</summary>
    public sealed class Ticket : IDisposable
    {
        readonly Queue _queue;
        bool _released;

        internal Ticket(Queue queue, Func<bool> inView, long order)
        {
            _queue = queue;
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
            _queue.Release(this);
        }
    }
}
