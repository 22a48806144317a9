/*
 * Schedule turns a method name or a delegate into an entry due at a world clock time, and Tick
 * fires the entries whose time has come. Cancel only marks entries and Tick removes them later, so
 * a running call may schedule or cancel others while Tick walks its separate due list. A negative
 * rate means a single call; zero or more repeats.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kavrolin.Engine.Core;

/// <summary>Calls parameterless methods of components (given as delegates, or by name) after a delay, once or repeatedly.</summary>
public sealed class InvokeScheduler
{
    sealed class Entry
    {
        public required Component Owner;
        public required string Method;
        public required Action Call;
        public double Due;
        public float Rate;
        public long Order;
        public bool Cancelled;
    }

    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();
    readonly World world;
    readonly List<Entry> entries = new();
    readonly List<Entry> due = new();
    long order;

    internal InvokeScheduler(World world) { this.world = world; }

    public int PendingCount => entries.Count(e => !e.Cancelled);

    internal void Schedule(Component owner, string name, float delay, float rate)
    {
        // The result is cached per concrete type and name, a failed lookup included. Private
        // methods declared on a base class are not found.
        var mi = methods.GetOrAdd((owner.GetType(), name), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (mi == null)
        {
            Log.Info($"Invoke: {owner.GetType().Name} has no method '{name}'");
            return;
        }
        if (owner.IsDestroyed) return;
        var call = (Action)Delegate.CreateDelegate(typeof(Action), owner, mi);
        entries.Add(new Entry
        {
            Owner = owner, Method = name, Call = call,
            Due = world.Clock.Time + Math.Max(0, delay), Rate = rate, Order = ++order,
        });
    }

    internal void Schedule(Component owner, Action call, float delay, float rate)
    {
        if (owner.IsDestroyed) return;
        entries.Add(new Entry
        {
            Owner = owner, Method = call.Method.Name, Call = call,
            Due = world.Clock.Time + Math.Max(0, delay), Rate = rate, Order = ++order,
        });
    }

    internal void Cancel(Component owner, Action call)
    {
        // Delegates are equal when target and method match, so a newly made delegate for the same
        // method finds its entry.
        foreach (var e in entries)
            if (e.Owner == owner && e.Call.Equals(call)) e.Cancelled = true;
    }

    internal bool IsPending(Component owner, Action call) =>
        entries.Any(e => !e.Cancelled && e.Owner == owner && e.Call.Equals(call));

    internal void Cancel(Component owner, string? name)
    {
        // A null name matches all of the owner's entries, those scheduled by delegate included.
        foreach (var e in entries)
            if (e.Owner == owner && (name == null || e.Method == name)) e.Cancelled = true;
    }

    internal bool IsPending(Component owner, string? name) =>
        entries.Any(e => !e.Cancelled && e.Owner == owner && (name == null || e.Method == name));

    internal void Tick(double now)
    {
        if (entries.Count == 0) return;
        // Calls come due in order of their time, then of scheduling; calls scheduled while firing
        // wait for the next frame. Most frames nothing is due, and nothing is allocated.
        due.Clear();
        bool stale = false;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            // The small tolerance keeps rounding in the summed times from delaying a call by a
            // frame.
            if (e.Cancelled || e.Owner.IsDestroyed) stale = true;
            else if (e.Due <= now + 1e-6) due.Add(e);
        }
        if (due.Count == 0)
        {
            if (stale) entries.RemoveAll(static e => e.Cancelled || e.Owner.IsDestroyed);
            return;
        }
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var e in due)
        {
            if (e.Cancelled) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            // The entry is rescheduled or marked done before its call runs, so the call can cancel
            // its own repeats.
            if (e.Rate >= 0)
            {
                e.Due += Math.Max(e.Rate, 1e-4);
                // Missed repeats are dropped, not caught up: due at 1.0 with rate 0.5, a tick at
                // 3.2 first gives 1.5, then 3.7. Rate 0 fires at most once per tick.
                if (e.Due <= now) e.Due = now + Math.Max(e.Rate, 1e-4);
            }
            else e.Cancelled = true;
            try { e.Call(); }
            catch (Exception ex)
            {
                // A call that throws is not repeated.
                e.Cancelled = true;
                world.ReportFault(e.Owner, e.Owner.IsDestroyed ? null : e.Owner.gameObject, "scheduled call " + e.Method, ex);
            }
        }
        entries.RemoveAll(static e => e.Cancelled || e.Owner.IsDestroyed);
    }
}
