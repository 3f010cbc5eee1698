/*
 * Covers SendMessage, which calls methods by name on the components of one object. Setup builds a
 * target with two components, Receiver and Second, and the tests send to it and read what each one
 * noted. Delivery happens inside the call, so no test has to run a frame. A message that finds no
 * fitting method is dropped without a log line.
 */
using System.Numerics;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.Core;

public class MessageTests
{
    public sealed record Outcome(int Route, bool Success);

    private sealed class Receiver : Component
    {
        public List<string> Got { get; } = [];
        /// <summary>
        /// Starts at -1, a value the sender never holds in these tests, so a message that did not
        /// arrive cannot pass for one that did.
        /// </summary>
        public int StateSeenBySender { get; private set; } = -1;
        public Sender? Source { get; set; }

        /// <summary>
        /// The handlers are private and nothing here calls them directly. They are found by their
        /// name string, so renaming one means changing the matching SendMessage call.
        /// </summary>
        private void OnPing() => Got.Add("ping");
        private void OnFlag(bool value) => Got.Add($"flag {value}");
        private void OnStick(Vector2 v) => Got.Add($"stick {v.X},{v.Y}");
        private void OnOutcome(Outcome r) => Got.Add($"outcome {r.Route} {r.Success}");
        private void OnAnything(object o) => Got.Add($"object {o}");
        private void OnRead() => StateSeenBySender = Source!.Counter;
    }

    private sealed class Second : Component
    {
        public int Pings { get; private set; }
        public void OnPing() => Pings++;
    }

    private sealed class Sender : Component
    {
        public int Counter { get; set; }
    }

    /// <summary>
    /// Returns a running host that the caller has to dispose, which is why each test binds it to a
    /// using variable.
    /// </summary>
    private static (TestHost, Receiver, Second) Setup()
    {
        var t = new TestHost();
        Receiver r = null!;
        Second s2 = null!;
        t.Load(s =>
        {
            var go = s.CreateObject("Target");
            r = go.AddComponent<Receiver>();
            s2 = go.AddComponent<Second>();
        });
        return (t, r, s2);
    }

    [Fact]
    public void Every_component_with_the_method_receives_it_private_or_public()
    {
        var (t, r, s2) = Setup();
        using var _ = t;
        r.GameObject.SendMessage("OnPing");
        Assert.Equal(["ping"], r.Got);
        Assert.Equal(1, s2.Pings);
    }

    [Fact]
    public void Each_argument_kind_reaches_its_handler()
    {
        var (t, r, _) = Setup();
        using var __ = t;
        var go = r.GameObject;
        go.SendMessage("OnFlag", true);
        go.SendMessage("OnStick", new Vector2(0.5f, -1f));
        go.SendMessage("OnOutcome", new Outcome(3, true));
        // The cast makes the static type object, which is also the handler's parameter type, so
        // the string arrives as it is.
        go.SendMessage("OnAnything", (object)"text");
        go.SendMessage<object>("OnFlag", false); // sent as object, matched by its run-time type
        Assert.Equal(["flag True", "stick 0.5,-1", "outcome 3 True", "object text", "flag False"], r.Got);
    }

    [Fact]
    public void A_missing_receiver_or_empty_name_is_no_error()
    {
        var (t, r, _) = Setup();
        using var __ = t;
        using var log = Logging.Log.StartCapture();
        r.GameObject.SendMessage("NoSuchMethod");
        r.GameObject.SendMessage("NoSuchMethod", 3);
        r.GameObject.SendMessage("");
        // The method exists but takes a bool, so a string does not fit and counts as no receiver.
        r.GameObject.SendMessage("OnFlag", "wrong type");
        Assert.Empty(r.Got);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Delivery_is_immediate_and_sees_the_senders_state()
    {
        var (t, r, _) = Setup();
        using var __ = t;
        var sender = r.GameObject.AddComponent<Sender>();
        r.Source = sender;
        sender.Counter = 41;
        // Counter was set just before. A queued delivery would leave StateSeenBySender at -1 in
        // the check that follows.
        r.GameObject.SendMessage("OnRead");
        Assert.Equal(41, r.StateSeenBySender);
    }

    [Fact]
    public void An_inactive_object_receives_nothing_and_a_disabled_component_does()
    {
        var (t, r, _) = Setup();
        using var __ = t;
        // Enabled is a matter of the component and does not stop messages, while the active state
        // of the object does. The list therefore still holds one entry after the second send.
        r.Enabled = false;
        r.GameObject.SendMessage("OnPing");
        Assert.Equal(["ping"], r.Got);
        r.GameObject.SetActive(false);
        r.GameObject.SendMessage("OnPing");
        Assert.Single(r.Got);
    }
}
