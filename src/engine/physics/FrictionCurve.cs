namespace Sideways.Engine.Physics;

/// <summary>
/// A tyre's grip against slip: rising from zero to <see cref="ExtremumValue"/> at <see cref="ExtremumSlip"/>,
/// then moving to <see cref="AsymptoteValue"/> at <see cref="AsymptoteSlip"/> and staying there; every value
/// is multiplied by <see cref="Stiffness"/>. Grip times the wheel's load is the tyre force. A value type, so
/// reading it, changing a field and assigning it back is how a car changes its grip.
/// For forward friction the slip is the slip ratio (wheel surface speed minus road speed, over road speed);
/// for sideways friction it is the slip angle in radians.
/// </summary>
public struct FrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public FrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>Grip at a slip (its magnitude is used), stiffness included; never negative or NaN.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        if (!float.IsFinite(s)) s = float.MaxValue;
        float exS = MathF.Max(1e-4f, JConvert.Finite(ExtremumSlip, 1e-4f));
        float asS = MathF.Max(exS + 1e-4f, JConvert.Finite(AsymptoteSlip, exS + 1e-4f));
        float exV = MathF.Max(0f, JConvert.Finite(ExtremumValue));
        float asV = MathF.Max(0f, JConvert.Finite(AsymptoteValue));
        float v;
        if (s <= exS)
        {
            // Rises steeply and eases into the peak, as rubber grips more with slip until it tears.
            float t = s / exS;
            v = exV * t * (2f - t);
        }
        else if (s < asS)
        {
            float t = (s - exS) / (asS - exS);
            t = t * t * (3f - 2f * t);
            v = exV + (asV - exV) * t;
        }
        else v = asV;
        return v * MathF.Max(0f, JConvert.Finite(Stiffness));
    }

    /// <summary>The most grip the curve gives anywhere.</summary>
    public readonly float Peak => MathF.Max(MathF.Max(0f, JConvert.Finite(ExtremumValue)), MathF.Max(0f, JConvert.Finite(AsymptoteValue))) * MathF.Max(0f, JConvert.Finite(Stiffness));

    public override readonly string ToString() => $"extremum {ExtremumSlip}/{ExtremumValue}, asymptote {AsymptoteSlip}/{AsymptoteValue}, stiffness {Stiffness}";
}
