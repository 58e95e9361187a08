/*
 * Checks when a bomb's fuse sounds and sparks: silent in the hand, burning from the throw, with
 * one extra sound when a sticky bomb attaches. Held extends the bomb built by BombThrowTests with
 * a fuse, a sound source and sparks. Throwing copies that bomb, so tests look up the copy's fuse
 * and compare it with the held one and with the scene's list of played clips.
 */
using System.Numerics;
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Effects;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Game.Throwables;
using Xunit;

namespace Shatterbox.Game.Tests.Throwables;

public sealed class BombFuseTests : IDisposable
{
    private const float Frame = 1f / 100f;

    private readonly VoxelScene scene = new();
    private readonly AudioClip whoosh = AudioClip.Create("whoosh", new float[80], 8_000, 1);
    // Long enough not to loop round within a test.
    private readonly AudioClip hiss = AudioClip.Create("hiss", new float[80_000], 8_000, 1);
    private readonly AudioClip splat = AudioClip.Create("splat", new float[80], 8_000, 1);

    public BombFuseTests() => GameTime.fixedDeltaTime = Frame;

    public void Dispose() => scene.Dispose();

    private BombThrow Held(bool sticky)
    {
        var thrower = BombThrowTests.HeldBomb(scene, sticky);
        var bomb = thrower.gameObject;
        // The bomb is switched off while the fuse is added and filled in, so it does not become
        // active with its clips and sparks still unset.
        bomb.SetActive(false);
        var fuse = bomb.AddComponent<BombFuse>();
        fuse.audioSource = bomb.AddComponent<AudioSource>();
        fuse.audioSource.playOnAwake = false;
        fuse.throwClip = whoosh;
        fuse.fuseClip = hiss;
        fuse.stickClip = splat;
        var sparks = new GameObject("Sparks");
        sparks.transform.SetParent(bomb.transform, false);
        fuse.sparks = sparks.AddComponent<ParticleSystem>();
        fuse.sparks.playOnAwake = false;
        bomb.SetActive(true);
        scene.Host.StepFrames(3, Frame);
        return thrower;
    }

    [Fact]
    public void TheFuseIsQuietInTheHandAndBurnsFromTheThrow()
    {
        var held = Held(sticky: false);
        var heldFuse = held.GetComponent<BombFuse>()!;
        Assert.False(heldFuse.IsBurning);
        Assert.Empty(scene.Audio.Played);
        Assert.False(heldFuse.sparks!.isPlaying);

        held.ThrowBomb();
        scene.Host.Step(Frame);
        // The held bomb and its copy each have a fuse; Single also fails if one throw made more
        // than one copy.
        var thrown = SceneObject.FindObjectsOfType<BombFuse>().Single(f => f != heldFuse);
        Assert.True(thrown.IsBurning);
        // The list is compared in order: the throw sound comes first, then the fuse.
        Assert.Equal([whoosh, hiss], scene.Audio.Played);
        Assert.True(thrown.audioSource!.isPlaying && thrown.audioSource.loop);
        Assert.True(thrown.sparks!.isPlaying);
        Assert.False(heldFuse.IsBurning);
        Assert.False(heldFuse.sparks!.isPlaying);
    }

    [Fact]
    public void AStickyBombSlapsOnceWhenItSticks()
    {
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 2f, 3f);
        wall.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 0.5f);
        var held = Held(sticky: true);
        held.ThrowBomb();
        var thrown = SceneObject.FindObjectsOfType<BombFuse>().Single(f => f.gameObject != held.gameObject);
        for (int i = 0; i < 100 && !thrown.GetComponent<BombStiky>()!.IsStuck; i++) scene.Host.Step(Frame);
        // The further steps keep the stuck bomb in contact with the wall, so a slap repeated by
        // later contacts would be counted.
        scene.Host.StepFrames(20, Frame);
        Assert.Equal(1, scene.Audio.Played.Count(c => c == splat));
    }
}
