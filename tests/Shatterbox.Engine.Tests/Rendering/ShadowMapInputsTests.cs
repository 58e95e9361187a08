using System.Numerics;
using Shatterbox.Engine.Rendering;
using Xunit;

namespace Shatterbox.Engine.Tests.Rendering;

public class ShadowMapInputsTests
{
    private static readonly Matrix4x4 light = Matrix4x4.CreateOrthographic(10, 10, 0, 50);
    private static readonly Matrix4x4 view = Matrix4x4.CreatePerspectiveFieldOfView(1f, 1.5f, 0.1f, 100f);
    private static readonly Vector3 down = -Vector3.UnitY;
    private static readonly object wall = new(), crate = new();

    /// <summary>The inputs of a frame with two casters, changed by <paramref name="change"/>.</summary>
    private static void Fill(ShadowMapInputs inputs, string change)
    {
        inputs.Begin(change == "light" ? light * Matrix4x4.CreateTranslation(0, 0.01f, 0) : light,
            change == "direction" ? Vector3.Normalize(new Vector3(0.1f, -1f, 0)) : down,
            change == "camera" ? Matrix4x4.CreateRotationY(0.001f) * view : view,
            change == "foreground" ? view : null,
            cullingOn: change != "culling");
        inputs.Add(change == "new copy" ? new object() : wall, Matrix4x4.Identity);
        if (change == "one caster fewer") return;
        inputs.Add(crate, change == "moved" ? Matrix4x4.CreateTranslation(0, 1e-3f, 0) : Matrix4x4.CreateTranslation(3, 0, 0));
        if (change == "one caster more") inputs.Add(new object(), Matrix4x4.Identity);
    }

    [Theory]
    [InlineData("none", true)]
    [InlineData("light", false)]
    [InlineData("direction", false)]
    [InlineData("camera", false)]
    [InlineData("foreground", false)]
    [InlineData("culling", false)]
    [InlineData("new copy", false)]
    [InlineData("moved", false)]
    [InlineData("one caster fewer", false)]
    [InlineData("one caster more", false)]
    public void TheMapIsKeptOnlyWhileEveryInputIsAsItWasDrawn(string change, bool kept)
    {
        var inputs = new ShadowMapInputs();
        Fill(inputs, "none");
        Assert.False(inputs.MatchDrawn());
        inputs.MarkDrawn(hadCasters: true);

        Fill(inputs, change);

        Assert.Equal(kept, inputs.MatchDrawn());
        Assert.True(inputs.DrawnHadCasters);
    }

    [Fact]
    public void AfterAChangeTheNewlyDrawnMapIsTheOneKept()
    {
        var inputs = new ShadowMapInputs();
        Fill(inputs, "none");
        inputs.MarkDrawn(hadCasters: true);
        Fill(inputs, "moved");
        Assert.False(inputs.MatchDrawn());
        inputs.MarkDrawn(hadCasters: false);

        Fill(inputs, "moved");
        Assert.True(inputs.MatchDrawn());
        Assert.False(inputs.DrawnHadCasters);
        Fill(inputs, "none");
        Assert.False(inputs.MatchDrawn());
    }

    [Fact]
    public void AnInvalidatedMapIsNotKept()
    {
        var inputs = new ShadowMapInputs();
        Fill(inputs, "none");
        inputs.MarkDrawn(hadCasters: true);
        inputs.Invalidate();

        Fill(inputs, "none");

        Assert.False(inputs.MatchDrawn());
    }
}
