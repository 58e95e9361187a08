namespace Shatterbox.Engine.Physics;

/// <summary>How much grip a tyre has at a given slip: from no slip the force rises in a straight line to
/// (<see cref="extremumSlip"/>, <see cref="extremumValue"/>), falls to (<see cref="asymptoteSlip"/>,
/// <see cref="asymptoteValue"/>) and stays there. Values are multiples of the wheel's load, scaled by
/// <see cref="stiffness"/>; slips are ratios of the slip speed to the rolling speed.</summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;

    /// <summary>Multiplier of the whole curve: 0 is ice, 1 the curve as given.</summary>
    public float stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        this.extremumSlip = extremumSlip;
        this.extremumValue = extremumValue;
        this.asymptoteSlip = asymptoteSlip;
        this.asymptoteValue = asymptoteValue;
        this.stiffness = stiffness;
    }

    /// <summary>The grip at <paramref name="slip"/> (its size counts, not its sign), stiffness included.</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float value;
        if (slip <= extremumSlip)
            value = extremumSlip > 0 ? extremumValue * slip / extremumSlip : extremumValue;
        else if (slip < asymptoteSlip)
            value = extremumValue + (asymptoteValue - extremumValue) * (slip - extremumSlip) / (asymptoteSlip - extremumSlip);
        else
            value = asymptoteValue;
        return value * stiffness;
    }

    internal readonly void Validate(string name)
    {
        bool finite = float.IsFinite(extremumSlip) && float.IsFinite(extremumValue) && float.IsFinite(asymptoteSlip)
            && float.IsFinite(asymptoteValue) && float.IsFinite(stiffness);
        if (!finite || extremumSlip < 0 || extremumValue < 0 || asymptoteSlip < extremumSlip || asymptoteValue < 0 || stiffness < 0)
            throw new ArgumentOutOfRangeException(name, this,
                "friction curve values must be finite and not negative, with the asymptote's slip not below the extremum's");
    }

    public override readonly string ToString() =>
        $"(extremum {extremumSlip}, {extremumValue}; asymptote {asymptoteSlip}, {asymptoteValue}; stiffness {stiffness})";
}
