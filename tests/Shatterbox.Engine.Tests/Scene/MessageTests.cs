/*
 * Checks SendMessage, which calls a method by name on the components of one object. Receiver
 * offers methods with different parameters, access and outcomes and notes each call in its
 * received list; failures to deliver are read from the engine's log. The tests cover who is
 * reached, which overload is chosen, when a missing receiver is an error, and what happens when a
 * receiver throws or returns an enumerator.
 */
using System.Collections;
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Scene;

public sealed class MessageTests : HeadlessFixture
{
    private readonly GameObject target;

    public MessageTests()
    {
        target = new GameObject("target");
        // Several tests compare the whole log, so entries from before must go.
        Log.Clear();
    }

    public class Receiver : Component
    {
        public readonly List<string> received = [];

        /// <summary>
        /// A null formats as empty text, so a call with null is recorded as "Interact()".
        /// </summary>
        public void Interact(object who) => received.Add($"Interact({who})");

        /// <summary>
        /// Private, and still reached by name.
        /// </summary>
        private void Ping() => received.Add("Ping()");

        public void Hit(int amount) => received.Add($"Hit(int {amount})");

        /// <summary>
        /// The fallback when the value is missing or fits no other overload: "text" is no int, so
        /// the call lands here.
        /// </summary>
        public void Hit() => received.Add("Hit()");

        public void Name(string text) => received.Add($"Name({text})");

        public void Play() => received.Add("Play()");

        public void Boom() => throw new InvalidOperationException("boom");

        public IEnumerator Later()
        {
            received.Add("Later begins");
            yield return null;
            received.Add("Later ends");
        }
    }

    // Inherits the private Ping of its base: messages reach methods of base classes too.
    public sealed class DerivedReceiver : Receiver
    {
    }

    [Fact]
    public void AMessageReachesEveryComponentWithTheMethodDisabledOnesAndBaseClassMethodsIncluded()
    {
        var first = target.AddComponent<Receiver>();
        var second = target.AddComponent<DerivedReceiver>();
        // Being disabled stops the frame callbacks but not messages, so both lists below must be
        // equal.
        second.enabled = false;

        target.SendMessage("Ping");
        target.SendMessage("Interact", "holder");

        Assert.Equal(["Ping()", "Interact(holder)"], first.received);
        Assert.Equal(["Ping()", "Interact(holder)"], second.received);
        Assert.Empty(Log.Entries);
    }

    [Theory]
    [InlineData("Hit", 7, "Hit(int 7)")] // the overload that takes the value wins
    [InlineData("Hit", null, "Hit()")] // without a value, the one without parameters
    [InlineData("Hit", "text", "Hit()")] // no overload takes a string: the value is dropped
    [InlineData("Interact", null, "Interact()")] // a reference parameter takes null
    [InlineData("Ping", 3, "Ping()")]
    public void TheOverloadThatFitsTheValueIsCalled(string method, object? value, string expected)
    {
        var receiver = target.AddComponent<Receiver>();

        target.SendMessage(method, value);

        Assert.Equal([expected], receiver.received);
    }

    [Fact]
    public void AValueNoMethodCanTakeReachesNobodyAndIsReported()
    {
        var receiver = target.AddComponent<Receiver>();

        // 12 is not a string, and Name has no overload without parameters to fall back on as Hit
        // has, so the method counts as missing.
        target.SendMessage("Name", 12);

        Assert.Empty(receiver.received);
        Assert.True(Log.Contains(LogLevel.Error, "SendMessage Name has no receiver!"));
    }

    [Fact]
    public void AMissingReceiverIsAnErrorOnlyWhenOneIsRequired()
    {
        target.AddComponent<Receiver>();

        target.SendMessage("Nobody", SendMessageOptions.DontRequireReceiver);
        Assert.Empty(Log.Entries);

        target.SendMessage("Nobody");
        // Exactly one entry also proves that the call with DontRequireReceiver logged nothing.
        var entry = Assert.Single(Log.Entries);
        Assert.Equal((LogLevel.Error, "SendMessage Nobody has no receiver!"), (entry.Level, entry.Message));
    }

    [Fact]
    public void AnInactiveObjectReceivesNothing()
    {
        var receiver = target.AddComponent<Receiver>();
        target.SetActive(false);

        // The active component has a Ping, so only the inactive object can be what keeps the list
        // empty.
        target.SendMessage("Ping", SendMessageOptions.DontRequireReceiver);

        Assert.Empty(receiver.received);
    }

    [Fact]
    public void EngineComponentsDoNotTakeMessages()
    {
        var source = target.AddComponent<AudioSource>();
        // With a clip in place the source has something to play, so isPlaying staying false shows
        // that the message passed it by.
        source.clip = AudioClip.Create("tone", new float[4410], 44100, 1);
        var receiver = target.AddComponent<Receiver>();

        target.SendMessage("Play");

        Assert.Equal(["Play()"], receiver.received);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void AThrowingReceiverIsLoggedAndTheOthersStillGetTheMessage()
    {
        target.AddComponent<Receiver>();
        var second = target.AddComponent<Receiver>();
        second.received.Clear();

        target.SendMessage("Boom");
        target.SendMessage("Ping");

        // One entry per receiver: the second was still called after the first threw.
        Assert.Equal(2, Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Receiver.Boom failed: InvalidOperationException: boom")));
        Assert.Equal(["Ping()"], second.received);
    }

    [Fact]
    public void AMethodThatReturnsAnEnumeratorRunsAsARoutine()
    {
        var receiver = target.AddComponent<Receiver>();

        // The body runs up to its yield within the call, and the next frame resumes it like any
        // other routine.
        receiver.SendMessage("Later");
        Assert.Equal(["Later begins"], receiver.received);
        Host.Step();

        Assert.Equal(["Later begins", "Later ends"], receiver.received);
    }
}
