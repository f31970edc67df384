/*
 * Covers the three ways to reach a method by name: MessageDispatch.Call on one behaviour, Invoke
 * through the scheduler, and SendMessage across an object's behaviours. Target records each call
 * as text, so a test can check both that the right method ran and what its converted argument
 * became. Failure cases check what the caller sees when the name, the arguments or the method
 * itself is at fault.
 */
using System.Collections;

namespace Airtime.Engine.Tests.Core;

/// <summary>Calling behaviour methods by name, as buttons, animation events and scheduled calls do.</summary>
public sealed class MessageTests : IDisposable
{
    private readonly EngineWorld engine = new();

    public void Dispose() => engine.Dispose();

    public enum Mode { Stunts, TimeAttack, DontCrash }

    private class Base : Behaviour
    {
        public List<string> Calls = new();
        /// <summary>
        /// Private on the base class: reflection on Target does not list it, so the lookup has to
        /// walk up the base types.
        /// </summary>
        private void Hidden() => Calls.Add("base hidden");
    }

    private sealed class Target : Base
    {
        public void callModeIndex(int index) => Calls.Add($"mode {index}");
        public void SetVolume(float v) => Calls.Add($"volume {v}");
        public void Pick(Mode m) => Calls.Add($"pick {m}");
        public void Ping() => Calls.Add("ping");
        public void Fail() => throw new InvalidOperationException("handler broke");
        /// <summary>
        /// An iterator's body runs only when it is advanced. Calling the method alone would record
        /// nothing, so both entries prove that it was run as a coroutine.
        /// </summary>
        public IEnumerator Later()
        {
            Calls.Add("later begins");
            yield return null;
            Calls.Add("later ends");
        }
    }

    private sealed class Other : Behaviour
    {
        public int Pings;
        public void Ping() => Pings++;
    }

    [Theory]
    [InlineData("callModeIndex", 2, "mode 2")]
    [InlineData("SetVolume", 3, "volume 3")]        // a whole-number argument for a float parameter
    [InlineData("Pick", 1, "pick TimeAttack")]       // an enum by its number
    [InlineData("Hidden", null, "base hidden")]      // private, on a base type
    [InlineData("Ping", null, "ping")]
    public void A_named_call_reaches_the_method_with_its_argument_converted(string method, object? arg, string expected)
    {
        var t = engine.Object("T").AddComponent<Target>();
        // A null case value means no argument list at all, not a list holding one null.
        Assert.True(MessageDispatch.Call(t, method, arg is null ? null : new[] { arg }));
        Assert.Equal(new[] { expected }, t.Calls);
    }

    [Fact]
    public void A_missing_method_is_reported_as_not_called()
    {
        var t = engine.Object("T").AddComponent<Target>();
        Assert.False(MessageDispatch.Call(t, "Nothing"));
        Assert.False(MessageDispatch.Call(t, "Ping", new object?[] { 1 })); // wrong number of arguments
        // Neither call may have run anything: a wrong argument count gives false and does not fall
        // back to calling Ping without arguments.
        Assert.Empty(t.Calls);
    }

    [Fact]
    public void A_named_call_of_a_sequence_method_starts_the_sequence()
    {
        var t = engine.Object("T").AddComponent<Target>();
        t.Invoke("Later", 0f);
        engine.Run(3);
        Assert.Equal(new[] { "later begins", "later ends" }, t.Calls);
    }

    [Fact]
    public void Send_message_calls_every_behaviour_of_the_object_that_has_the_method()
    {
        var go = engine.Object("T");
        var t = go.AddComponent<Target>();
        var o = go.AddComponent<Other>();
        // Sent through one component, yet the sibling of an unrelated type receives it too.
        t.SendMessage("Ping");
        Assert.Equal(new[] { "ping" }, t.Calls);
        Assert.Equal(1, o.Pings);
    }

    [Fact]
    public void Failures_surface_as_themselves_not_wrapped_by_the_dispatch()
    {
        var t = engine.Object("T").AddComponent<Target>();
        // MethodInfo.Invoke normally wraps a handler's exception in TargetInvocationException.
        // Assert.Throws wants the exact type, so the inner exception has to come out itself.
        Assert.Equal("handler broke", Assert.Throws<InvalidOperationException>(() => MessageDispatch.Call(t, "Fail")).Message);
        // "two" cannot be turned into the int parameter, and this surfaces as an exception rather
        // than a false result.
        Assert.Throws<FormatException>(() => MessageDispatch.Call(t, "callModeIndex", new object?[] { "two" }));
    }
}
