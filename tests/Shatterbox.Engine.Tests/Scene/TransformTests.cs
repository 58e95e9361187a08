/*
 * Checks the transform hierarchy's arithmetic: reparenting, Euler angles, conversions between
 * local and world space, and sibling order. Most tests start from RotatedPair, whose parent is
 * moved, turned and scaled at once, so that a mistake in any of the three shows in the result.
 * Values are compared through the Near helpers because the results come from float arithmetic. No
 * test steps the Host, so changes to a transform must be readable at once.
 */
using System.Numerics;
using Shatterbox.Engine.Scene;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Scene;

public sealed class TransformTests : HeadlessFixture
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation describe the same rotation, hence the absolute value of the
    /// dot product. The limit of 0.99999 lets through a difference of about half a degree.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The two come back unrelated; each test parents the child itself, in the way it wants to
    /// examine.
    /// </summary>
    private static (Transform Parent, Transform Child) RotatedPair()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(5, 1, -2);
        parent.rotation = Rotations.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").transform;
        child.position = new Vector3(1, 2, 3);
        child.rotation = Rotations.Euler(10, 20, 30);
        return (parent, child);
    }

    [Fact]
    public void ReparentingWithWorldPositionStaysKeepsTheWorldPose()
    {
        var (parent, child) = RotatedPair();
        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), child.position);
        Near(Rotations.Euler(10, 20, 30), child.rotation);
        // The parent scales by 2, so a world scale of one means that reparenting has set the
        // child's local scale to 0.5.
        Near(Vector3.One, child.lossyScale);
    }

    [Fact]
    public void ReparentingWithoutWorldPositionStaysKeepsTheLocalPose()
    {
        var (parent, child) = RotatedPair();
        child.SetParent(parent, worldPositionStays: false);
        // The child was a root, so its world position (1, 2, 3) was also its local one, and that
        // is what must survive. Under the parent it lands at (11, 5, -4).
        Near(new Vector3(1, 2, 3), child.localPosition);
        // Yaw 90 turns local +X to world -Z; scale 2 doubles the offsets.
        Near(new Vector3(5 + 2 * 3, 1 + 2 * 2, -2 - 2 * 1), child.position);
    }

    [Fact]
    public void ParentMovesCarryTheChildren()
    {
        var (parent, child) = RotatedPair();
        child.SetParent(parent);
        // Taken after SetParent, so the comparison measures the parent's move alone.
        var before = child.position;
        parent.position += new Vector3(0, 10, 0);
        Near(before + new Vector3(0, 10, 0), child.position);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(80, 270, 5)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var t = new GameObject("e").transform;
        t.eulerAngles = new Vector3(x, y, z);
        var back = t.eulerAngles;
        // The rotation is compared first, then the angles themselves with a looser tolerance,
        // since angle extraction loses precision. Inputs such as 350 and 270 must come back as
        // they are, not as -10 and -90.
        Near(Rotations.Euler(x, y, z), Rotations.Euler(back));
        Near(new Vector3(x, y, z), back, 1e-2f);
    }

    [Fact]
    public void EulerConventionIsYawTurningForwardToRightAndPitchTurningForwardDown()
    {
        var t = new GameObject("e").transform;
        t.eulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.forward);
        t.eulerAngles = new Vector3(90, 0, 0);
        Near(-Vector3.UnitY, t.forward);
        // The target lies straight along -Z, so the pitch of 90 set before must be gone entirely:
        // up is back at +Y.
        t.LookAt(t.position + new Vector3(0, 0, -5));
        Near(-Vector3.UnitZ, t.forward);
        Near(Vector3.UnitY, t.up);
    }

    [Fact]
    public void InverseConversionsUndoTheForwardOnes()
    {
        var (parent, child) = RotatedPair();
        child.SetParent(parent);
        // Three different components, one of them negative, so swapped axes or a lost sign cannot
        // cancel out.
        var p = new Vector3(0.3f, -4, 7);
        Near(p, child.InverseTransformPoint(child.TransformPoint(p)));
        Near(p, child.TransformPoint(child.InverseTransformPoint(p)));
        Near(p, child.InverseTransformDirection(child.TransformDirection(p)));
        Near(p, child.InverseTransformVector(child.TransformVector(p)));
        Near(p, Vector3.Transform(Vector3.Transform(p, child.localToWorldMatrix), child.worldToLocalMatrix));
    }

    [Fact]
    public void SiblingOrderCanBeChangedAndCyclesAreRefused()
    {
        var parent = new GameObject("p").transform;
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.SetParent(parent);
        b.SetParent(parent);
        // b was added second, so the move puts it at index 0 and pushes a to 1.
        b.SetAsFirstSibling();
        Assert.Equal([b, a], [parent.GetChild(0), parent.GetChild(1)]);
        Assert.Equal(1, a.GetSiblingIndex());
        Assert.Same(a, parent.Find("a"));

        // a is already below parent, so this would close a loop. The call is refused without an
        // exception and the hierarchy stays as it was.
        parent.SetParent(a);
        Assert.Null(parent.parent);
        Assert.True(a.IsChildOf(parent));
        Assert.False(parent.IsChildOf(a));
    }
}
