namespace Airtime.Engine;

// The solver keeps its bodies in unmanaged memory: two threads inside one simulation at once
// would corrupt it without a word (and the process with it), so the second is refused on the spot.
public sealed partial class PhysicsWorld
{
    /// <summary>The managed id of the thread inside the simulation now; 0 when none is.</summary>
    private int usingThread;

    /// <summary>Marks this thread as the one inside the simulation until the returned entry is left; the same thread may come in again (a query from a collision callback).</summary>
    private Entry Enter()
    {
        int me = Environment.CurrentManagedThreadId;
        int was = Interlocked.CompareExchange(ref usingThread, me, 0);
        if (was == 0) return new Entry(this);
        if (was == me) return default;
        throw new InvalidOperationException($"the physics of a world was used from thread {me} while thread {was} was in it; a world runs on one thread at a time");
    }

    private readonly struct Entry(PhysicsWorld? owner) : IDisposable
    {
        public void Dispose()
        {
            if (owner is not null) Volatile.Write(ref owner.usingThread, 0);
        }
    }
}
