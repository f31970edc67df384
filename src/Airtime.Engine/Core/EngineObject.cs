using System.Diagnostics.CodeAnalysis;

namespace Airtime.Engine;

/// <summary>Base of everything that lives in a world and can be destroyed: objects and components.</summary>
public abstract class EngineObject
{
    private static int nextId;

    /// <summary>Unique per process; handy in logs and as a stable sort key.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref nextId);

    /// <summary>True once the object has really been removed (after a deferred destroy ran).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a Destroy request and the end of the frame that carries it out.</summary>
    public bool IsDestroyPending { get; internal set; }

    public abstract string Name { get; set; }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}

public static class EngineObjectExtensions
{
    /// <summary>The one way to ask whether an object or component is still there; null-safe, and when it says yes the compiler knows it is not null.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
