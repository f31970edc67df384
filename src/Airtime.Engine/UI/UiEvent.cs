namespace Airtime.Engine;

/// <summary>A method bound by name on a target behaviour, with constant arguments; copied with spawns.</summary>
[Serializable]
public sealed class PersistentCall
{
    public Component? Target;
    public string Method = "";
    public object?[] Arguments = Array.Empty<object?>();
}

/// <summary>
/// A UI or scene event: calls bound in the scene (target, method name, constant arguments),
/// which spawned copies re-point to their own objects, plus listeners added at run time.
/// </summary>
[Serializable]
public sealed class UiEvent
{
    public List<PersistentCall> Calls = new();
    [NotCloned] private List<Action>? listeners;

    /// <summary>Bind a method of a behaviour by name, with constant arguments.</summary>
    public UiEvent Bind(Component target, string method, params object?[] arguments)
    {
        Calls.Add(new PersistentCall { Target = target, Method = method, Arguments = arguments });
        return this;
    }

    public void AddListener(Action action) => (listeners ??= new()).Add(action);
    public void RemoveAllListeners() => listeners?.Clear();
    public int Count => Calls.Count + (listeners?.Count ?? 0);

    public void Invoke()
    {
        foreach (var call in Calls.ToArray())
        {
            if (!call.Target.IsAlive()) continue;
            if (!MessageDispatch.Call(call.Target!, call.Method, call.Arguments))
                Log.Error($"event target {call.Target!.GetType().Name} has no method {call.Method} taking {call.Arguments.Length} argument(s)");
        }
        if (listeners is not null) foreach (var l in listeners.ToArray()) l();
    }
}
