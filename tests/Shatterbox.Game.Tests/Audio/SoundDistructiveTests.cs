/*
 * Checks the player that moves to the place of a hit and plays a randomly picked clip there on its
 * single audio source. NewPlayer builds the player, At makes the object that stands for a hit, and
 * the silent backend records what was started. The last tests cover the registered Instance, which
 * the first living player holds, and the case without an audio source.
 */
using System.Numerics;
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Randomness;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Audio;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Game.Tests.Audio;

public sealed class SoundDistructiveTests : HeadlessFixture
{
    private readonly NullAudioBackend backend;

    public SoundDistructiveTests()
    {
        backend = AddAudio();
        // Emptied so that the error searched for in a test can only come from that test.
        Log.Clear();
    }

    [Fact]
    public void ASecondHitCutsOffTheSoundStillPlayingOnTheOneVoice()
    {
        var player = NewPlayer(Clip("crack", 1f));
        var first = At(new Vector3(1, 0, 0));
        var second = At(new Vector3(0, 0, 7));

        var voice = player.audioSource;
        Assert.Same(player.GetComponent<AudioSource>(), voice);
        player.PlaySound(first);
        // Runs 0.5 s of the 1 s clip, so the first sound is still playing when the second hit
        // comes.
        Host.StepFrames(5, 0.1f);
        Assert.True(voice!.isPlaying);
        player.PlaySound(second);

        Assert.Equal(1, backend.VoiceCount);
        Assert.Equal(1, backend.PlayingCount);
        Assert.Equal(2, backend.Played.Count);
        var state = Assert.Single(Voices());
        // Two starts on one voice, with its position back at 0, show that the second hit restarted
        // the voice instead of adding another.
        Assert.Equal(2, state.Starts);
        Assert.Equal(0f, state.Position);
        Assert.Equal(second.transform.position, player.transform.position);
    }

    [Fact]
    public void PicksEachClipEquallyOftenAndPlaysAtTheCallersPlace()
    {
        // A fixed seed makes the 3000 picks repeatable. Three equally likely clips give about 1000
        // each, and the range below allows 10 percent either way.
        EngineRandom.Seed(1234);
        AudioClip[] clips = [Clip("a", 0.2f), Clip("b", 0.2f), Clip("c", 0.2f)];
        var player = NewPlayer(clips);
        var caller = At(Vector3.Zero);
        const int hits = 3000;

        for (int i = 0; i < hits; i++)
        {
            // Each hit is somewhere else, for example (2, -2, 1) for i = 2, so a player that moved
            // only once would fail.
            caller.transform.position = new Vector3(i, -i, 0.5f * i);
            player.PlaySound(caller);
            Assert.Equal(caller.transform.position, player.transform.position);
        }

        Assert.Equal(hits, backend.Played.Count);
        foreach (var clip in clips)
        {
            int count = backend.Played.Count(played => ReferenceEquals(played, clip));
            Assert.InRange(count, 900, 1100);
        }
    }

    [Fact]
    public void WithoutConfiguredClipsItPlaysTheSynthesisedCrunches()
    {
        var player = NewPlayer();
        var crunches = SoundBank.Crunches();

        // Thirty picks make it very unlikely to miss one of three equally likely clips: the chance
        // is about 1 in 60,000.
        for (int i = 0; i < 30; i++) player.PlaySound(At(Vector3.One));

        Assert.All(backend.Played, played => Assert.Contains(played, crunches));
        Assert.Equal(3, backend.Played.Distinct().Count());
    }

    [Fact]
    public void ASecondPlayerRemovesItsOwnObjectAndTheFirstStaysRegistered()
    {
        var first = NewPlayer(Clip("a", 0.2f));
        Assert.Same(first, SoundDistructive.Instance);

        var second = NewPlayer(Clip("b", 0.2f));
        // Removal takes effect by the end of this frame, so isDestroyed is read only afterwards.
        Host.Step();

        Assert.True(second.gameObject.isDestroyed);
        Assert.False(first.gameObject.isDestroyed);
        Assert.Same(first, SoundDistructive.Instance);
    }

    [Fact]
    public void APlayerCreatedAfterTheRegisteredOneWasRemovedRegistersItself()
    {
        var first = NewPlayer(Clip("a", 0.2f));
        SceneObject.Destroy(first.gameObject);
        // The registration is expected to be gone once the frame has carried out the removal,
        // which frees the place for the next player.
        Host.Step();
        Assert.Null(SoundDistructive.Instance);

        var next = NewPlayer(Clip("b", 0.2f));
        Host.Step();
        Assert.Same(next, SoundDistructive.Instance);
        Assert.False(next.gameObject.isDestroyed);
    }

    [Fact]
    public void WithoutAnAudioSourceItLogsAndPlaysNothing()
    {
        // No AudioSource is added to the object, so there is none to find; the call must log an
        // error and return without throwing.
        var player = new GameObject("Destruction sound").AddComponent<SoundDistructive>();

        player.PlaySound(At(Vector3.One));

        Assert.Empty(backend.Played);
        Assert.True(Log.Contains(LogLevel.Error, "SoundDistructive has no audio source to play on."));
    }

    /// <summary>A player whose voice is its object's own audio source, left for it to find.</summary>
    private static SoundDistructive NewPlayer(params AudioClip[] clips)
    {
        var go = new GameObject("Destruction sound");
        // Kept inactive until the source and the clips are in place, so the player wakes with
        // everything it needs.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.spatialBlend = 1f;
        var player = go.AddComponent<SoundDistructive>();
        player.allSound.AddRange(clips);
        go.SetActive(true);
        return player;
    }

    private static GameObject At(Vector3 position)
    {
        var go = new GameObject("Hit");
        go.transform.position = position;
        return go;
    }

    private List<AudioVoiceState> Voices()
    {
        var voices = new List<AudioVoiceState>();
        backend.GetVoices(voices);
        return voices;
    }

    /// <summary>
    /// A silent mono clip, since only name and length matter here: 0.2 s at 8,000 samples a second
    /// gives 1,600 zero samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) =>
        AudioClip.Create(name, new float[(int)(8_000 * seconds)], 8_000, 1);
}
