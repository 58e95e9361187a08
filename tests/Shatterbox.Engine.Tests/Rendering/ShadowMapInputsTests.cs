/*
 * Checks the record that decides whether a shadow map drawn earlier can be kept. A frame's inputs
 * are given by Begin with the light's matrix and one Add per caster run; MatchDrawn then compares
 * them with those last confirmed by MarkDrawn. Fill plays one such frame, with at most one named
 * difference, so each test is a sequence of fills, marks and comparisons.
 */
using System.Numerics;
using Shatterbox.Engine.Rendering;
using Xunit;

namespace Shatterbox.Engine.Tests.Rendering;

public class ShadowMapInputsTests
{
    private static readonly Matrix4x4 light = Matrix4x4.CreateOrthographic(10, 10, 0, 50);
    /// <summary>
    /// Shared by all fills, so that an unchanged frame passes the very same references again.
    /// </summary>
    private static readonly object wall = new(), crate = new();

    /// <summary>The inputs of a frame with two casters (the wall's runs 0 and 2, the crate's run 1), changed by <paramref name="change"/>.</summary>
    private static void Fill(ShadowMapInputs<object> inputs, string change)
    {
        // The tiny translation is multiplied on after the projection, so it shifts the result by
        // 0.01 in clip space.
        inputs.Begin(change == "light" ? light * Matrix4x4.CreateTranslation(0, 0.01f, 0) : light);
        object wallCopy = change == "new copy" ? new object() : wall;
        inputs.Add(wallCopy, 0, Matrix4x4.Identity);
        // "other run" keeps the number of entries and changes only the run's index, so comparing
        // counts alone would miss it.
        if (change != "run culled out") inputs.Add(wallCopy, change == "other run" ? 1 : 2, Matrix4x4.Identity);
        if (change == "run culled in") inputs.Add(wallCopy, 3, Matrix4x4.Identity);
        if (change == "one caster fewer") return;
        inputs.Add(crate, 1, change == "moved" ? Matrix4x4.CreateTranslation(0, 1e-3f, 0) : Matrix4x4.CreateTranslation(3, 0, 0));
        if (change == "one caster more") inputs.Add(new object(), 0, Matrix4x4.Identity);
    }

    [Theory]
    [InlineData("none", true)]
    [InlineData("light", false)]
    [InlineData("new copy", false)]
    [InlineData("moved", false)]
    [InlineData("run culled out", false)]
    [InlineData("run culled in", false)]
    [InlineData("other run", false)]
    [InlineData("one caster fewer", false)]
    [InlineData("one caster more", false)]
    public void TheMapIsKeptOnlyWhileEveryInputIsAsItWasDrawn(string change, bool kept)
    {
        var inputs = new ShadowMapInputs<object>();
        Fill(inputs, "none");
        // Nothing has been marked as drawn yet, so there is no map to keep.
        Assert.False(inputs.MatchDrawn());
        inputs.MarkDrawn(hadCasters: true);

        Fill(inputs, change);

        Assert.Equal(kept, inputs.MatchDrawn());
        // This describes the last drawn map, so filling in a new frame must not alter it, even
        // when the inputs differ.
        Assert.True(inputs.DrawnHadCasters);
    }

    [Fact]
    public void AfterAChangeTheNewlyDrawnMapIsTheOneKept()
    {
        var inputs = new ShadowMapInputs<object>();
        Fill(inputs, "none");
        inputs.MarkDrawn(hadCasters: true);
        Fill(inputs, "moved");
        Assert.False(inputs.MatchDrawn());
        inputs.MarkDrawn(hadCasters: false);

        Fill(inputs, "moved");
        Assert.True(inputs.MatchDrawn());
        Assert.False(inputs.DrawnHadCasters);
        // The first inputs were replaced by the second mark, so going back to them counts as a
        // change.
        Fill(inputs, "none");
        Assert.False(inputs.MatchDrawn());
    }

    [Fact]
    public void AnInvalidatedMapIsNotKept()
    {
        var inputs = new ShadowMapInputs<object>();
        Fill(inputs, "none");
        inputs.MarkDrawn(hadCasters: true);
        inputs.Invalidate();

        Fill(inputs, "none");

        Assert.False(inputs.MatchDrawn());
    }
}
