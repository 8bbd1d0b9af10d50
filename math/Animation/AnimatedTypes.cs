/*
 * Supplies the blending step that AnimatedEntity leaves abstract, one sealed class per value type.
 * The base's Update calls Interpolate with the source, the target and the weights 1 - progress and
 * progress, but only while time remains; the last step assigns the target directly, so rounding
 * here cannot shift the end value. Number and vector types use a weighted sum, rotations a
 * spherical blend.
 */
using System.Numerics;
using Platform.Engine;

namespace Kelm.MathLib;

public sealed class AnimatedFloat : AnimatedEntity<float>
{
    public AnimatedFloat() { }
    /// <summary>
    /// From 10 to 20 at progress 0.25 this gives 10 * 0.75 + 20 * 0.25 = 12.5.
    /// </summary>
    public override float Interpolate(float x1, float x2, float alpha1, float alpha2) => x1 * alpha1 + x2 * alpha2;
}

public sealed class AnimatedDouble : AnimatedEntity<double>
{
    public AnimatedDouble() { }
    /// <summary>
    /// The weights are floats widened to double, so progress advances with float resolution even
    /// though the ends are doubles.
    /// </summary>
    public override double Interpolate(double x1, double x2, float alpha1, float alpha2) => alpha1 * x1 + alpha2 * x2;
}

public sealed class AnimatedVector2 : AnimatedEntity<Vector2>
{
    public AnimatedVector2() { }
    public override Vector2 Interpolate(Vector2 x1, Vector2 x2, float alpha1, float alpha2) => x1 * alpha1 + x2 * alpha2;
}

public sealed class AnimatedVector3 : AnimatedEntity<Vector3>
{
    public AnimatedVector3() { }
    /// <summary>
    /// All components share one weight pair, so the path is a straight line and the curve changes
    /// only the pace: InQuad at half time has progress 0.25.
    /// </summary>
    public override Vector3 Interpolate(Vector3 x1, Vector3 x2, float alpha1, float alpha2) => x1 * alpha1 + x2 * alpha2;
}

public sealed class AnimatedVector4 : AnimatedEntity<Vector4>
{
    public AnimatedVector4() { }
    public override Vector4 Interpolate(Vector4 x1, Vector4 x2, float alpha1, float alpha2) => x1 * alpha1 + x2 * alpha2;
}

public sealed class AnimatedVector3D : AnimatedEntity<Vector3D>
{
    public AnimatedVector3D() { }
    public override Vector3D Interpolate(Vector3D x1, Vector3D x2, float alpha1, float alpha2) => x1 * alpha1 + x2 * alpha2;
}

public sealed class AnimatedVector4D : AnimatedEntity<Vector4D>
{
    public AnimatedVector4D() { }
    public override Vector4D Interpolate(Vector4D x1, Vector4D x2, float alpha1, float alpha2) => x1 * alpha1 + x2 * alpha2;
}

/// <summary>Spherical tween of an engine quaternion; alpha1 is not used.</summary>
public sealed class AnimatedQuaternion : AnimatedEntity<Quaternion>
{
    public AnimatedQuaternion() { }
    /// <summary>
    /// A weighted sum would not keep unit length, hence the slerp; alpha2 is the fraction of the
    /// way from x1 to x2.
    /// </summary>
    public override Quaternion Interpolate(Quaternion x1, Quaternion x2, float alpha1, float alpha2) => Rotations.Slerp(x1, x2, alpha2);
}

/// <summary>Spherical tween of a double quaternion; alpha1 is not used.</summary>
public sealed class AnimatedQuaternionD : AnimatedEntity<QuaternionD>
{
    public AnimatedQuaternionD() { }
    public override QuaternionD Interpolate(QuaternionD x1, QuaternionD x2, float alpha1, float alpha2) => QuaternionD.Slerp(x1, x2, alpha2);
}
