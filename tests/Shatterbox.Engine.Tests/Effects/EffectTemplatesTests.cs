/*
 * Exercises the stock hit, explosion and destroyed-object effects end to end. Each template has to
 * stay inactive and empty, while copies made with Instantiate come out active, emit, draw and
 * finally remove themselves. The constructor registers a recording backend and a camera, so a test
 * can compare the live particle counts with what reached the last frame. Nothing is emitted until
 * the host steps, which is why tests change a copy's settings between Instantiate and the first
 * step.
 */
using System.Numerics;
using Shatterbox.Engine.Effects;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Effects;

public sealed class EffectTemplatesTests : HeadlessFixture
{
    private readonly NullRenderBackend backend;

    public EffectTemplatesTests()
    {
        backend = AddRendering();
        new GameObject("Camera").AddComponent<Camera>();
    }

    public static TheoryData<string> Effects => ["hit", "explosion", "destroyed"];

    /// <summary>
    /// Any name other than the first two falls through to the destroyed-object effect, so a name
    /// added to Effects needs its own arm here or it would test the wrong template.
    /// </summary>
    private static GameObject Create(string effect) => effect switch
    {
        "hit" => EffectTemplates.CreateHit(),
        "explosion" => EffectTemplates.CreateExplosion(),
        _ => EffectTemplates.CreateDestroyedObject(),
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void CopiesPlayOnceAndRemoveThemselvesWhileTheTemplateStays(string effect)
    {
        var template = Create(effect);
        Host.StepFrames(10);
        Assert.False(template.activeInHierarchy);
        // The template is inactive, so without includeInactive the search could come back empty
        // and the check would pass without looking at anything.
        Assert.All(template.GetComponentsInChildren<ParticleSystem>(includeInactive: true), s => Assert.Equal(0, s.particleCount));

        var copy = SceneObject.Instantiate(template, new Vector3(0, 0, 10), Quaternion.Identity);
        Assert.True(copy.activeInHierarchy, "a copy comes out active");
        Host.Step();
        // Summed over the children because one effect may hold several systems; reading the live
        // count keeps burst sizes out of the test.
        int expected = copy.GetComponentsInChildren<ParticleSystem>().Sum(s => s.particleCount);
        Assert.True(expected > 0);
        Assert.Equal(expected, backend.LastFrame!.ParticleCount);

        Host.StepFrames(600);
        Assert.True(copy.isDestroyed, "the copy should have removed itself");
        Assert.False(template.isDestroyed);
        Assert.Equal(0, backend.LastFrame!.ParticleCount);
    }

    [Fact]
    public void CopiesAreIndependentOfEachOtherAndOfTheTemplate()
    {
        var template = EffectTemplates.CreateDestroyedObject();
        var templateSystem = template.GetComponent<ParticleSystem>()!;
        var first = SceneObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        var second = SceneObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        var red = new Color(1, 0, 0);
        first.startColor = red;
        // Replaced before the first step, so the burst at time 0 already emits 5 red particles;
        // the second copy must still use the template's own burst.
        first.bursts = [new ParticleBurst(0f, 5)];
        Host.Step();

        Assert.Equal(5, first.particleCount);
        Assert.Equal(templateSystem.bursts[0].count, second.particleCount);
        Assert.Equal(Color.White, second.startColor.min);
        Assert.Equal(Color.White, templateSystem.startColor.min);
        Assert.Equal(0, templateSystem.particleCount);
        // Both copies draw into the same frame, so the red ones are picked out by colour.
        Assert.Equal(5, backend.LastFrame!.Particles.ToArray().Count(p => p.Color == red));

        SceneObject.DestroyImmediate(first.gameObject);
        Host.Step();
        Assert.Equal(second.particleCount, backend.LastFrame!.ParticleCount);
    }

    [Fact]
    public void StartColourSetRightAfterSpawningColoursTheWholePuff()
    {
        var template = EffectTemplates.CreateDestroyedObject();
        var copy = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var colour = new Color(0.2f, 0.6f, 0.3f);
        copy.GetComponent<ParticleSystem>()!.startColor = colour;
        Host.Step();

        var drawn = backend.LastFrame!.Particles.ToArray();
        Assert.NotEmpty(drawn);
        Assert.All(drawn, p => Assert.Equal(colour, p.Color));
    }

    [Fact]
    public void AnActiveHolderIsRefused()
    {
        var holder = new GameObject("Holder");
        // A new object is active, and a template parented to it would be active too, when it has
        // to stay dormant.
        Assert.Throws<ArgumentException>(() => EffectTemplates.CreateHit(holder.transform));
    }
}
