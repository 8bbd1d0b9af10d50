/*
 * Exercises the double-precision vectors, the integer Vector2I and the text form of QuaternionD
 * through their public operators, products, conversions and formatting. Each test builds its own
 * values and compares them with results worked out by hand. Vectors from rounded arithmetic go
 * through the Close helper, while Equals is used where the components must match exactly. That
 * difference matters because == on the floating-point vectors allows a small gap and Equals does
 * not. The culture test is the one that changes ambient state, and it puts that state back before
 * it ends.
 */
using System.Globalization;
using System.Numerics;
using Kelm.MathLib;

namespace Kelm.MathLib.Tests.Geometry;

public class VectorDTests
{
    /// <summary>
    /// The tolerance is an absolute distance, and a NaN distance fails because NaN &lt; tol is
    /// false. G17 prints enough digits to tell neighbouring doubles apart; the default four
    /// decimals would show both sides as the same text.
    /// </summary>
    static void Close(Vector3D expected, Vector3D actual, double tol = 1e-9)
        => Assert.True(Vector3D.Distance(expected, actual) < tol, $"expected {expected.ToString("G17")}, got {actual.ToString("G17")}");

    /// <summary>
    /// The rows bracket the tolerance of == without fixing it: a gap of 1e-6 in one component is
    /// equal, 1e-4 is not.
    /// </summary>
    [Theory]
    [InlineData(1e-6, true)]
    [InlineData(1e-4, false)]
    public void Operators_compare_approximately(double delta, bool equal)
    {
        var a = new Vector3D(1, 2, 3);
        var b = new Vector3D(1, 2 + delta, 3);
        Assert.Equal(equal, a == b);
        Assert.Equal(!equal, a != b);
        // The gap sits in w here, so a comparison that left out the fourth component would fail
        // the 1e-4 row.
        var c = new Vector4D(1, 2, 3, 4);
        Assert.Equal(equal, c == new Vector4D(1, 2, 3, 4 + delta));
        Assert.Equal(!equal, c != new Vector4D(1, 2, 3, 4 + delta));
    }

    [Fact]
    public void Equals_agrees_with_the_hash_so_keyed_collections_work()
    {
        // near is 1e-9 away from a, inside the tolerance of == but a different double. Tolerant
        // equality is not transitive, so no useful hash could agree with it; Equals therefore has
        // to be exact.
        var a = new Vector3D(0.1, 0.2, 0.3);
        var near = new Vector3D(0.1, 0.2, 0.3 + 1e-9);
        Assert.True(a == near);
        Assert.False(a.Equals(near));
        Assert.True(a.Equals(new Vector3D(0.1, 0.2, 0.3)));
        Assert.Equal(a.GetHashCode(), new Vector3D(0.1, 0.2, 0.3).GetHashCode());
        // Three inserts leave two entries: the third equals a exactly and is dropped, while near
        // stays as a key of its own.
        var set = new HashSet<Vector3D> { a, near, new Vector3D(0.1, 0.2, 0.3) };
        Assert.Equal(2, set.Count);
        Assert.Contains(new Vector3D(0.1, 0.2, 0.3), set);
        // The cast to object selects the untyped overload, which must reject another type even
        // though x, y and z agree and w is 0.
        Assert.False(a.Equals((object)new Vector4D(0.1, 0.2, 0.3, 0)));
        Assert.True(new Vector4D(1, 2, 3, 4).Equals((object)new Vector4D(1, 2, 3, 4)));

        // The zeros compare equal, and so do a NaN of any payload: each finds the other in a set.
        var nan = BitConverter.Int64BitsToDouble(BitConverter.DoubleToInt64Bits(double.NaN) ^ 1);
        // A hash set compares hash codes before it calls Equals, so 0.0 and -0.0, whose sign bits
        // differ, must also hash alike.
        Assert.Contains(new Vector3D(-0.0, 1, 0), new HashSet<Vector3D> { new(0.0, 1, 0) });
        Assert.Contains(new Vector4D(0, -0.0, 1, 0), new HashSet<Vector4D> { new(0, 0.0, 1, 0) });
        // Flipping the lowest bit leaves the exponent all ones and the fraction non-zero, so nan
        // is still a NaN but with other bits. Hashing the raw bits would miss it.
        Assert.Contains(new Vector3D(nan, 1, 0), new HashSet<Vector3D> { new(double.NaN, 1, 0) });
    }

    [Fact]
    public void Normalising_keeps_the_zero_vector_zero()
    {
        // Dividing by a length of 0 would give NaN in each component, and NaN does not equal 0, so
        // these lines fail if the zero case is lost.
        Assert.True(Vector3D.zero.normalized.Equals(Vector3D.zero));
        Assert.True(Vector3D.Normalize(Vector3D.zero).Equals(Vector3D.zero));
        Assert.True(Vector4D.zero.normalized.Equals(Vector4D.zero));
        Assert.Equal(1, new Vector3D(3, 4, 12).normalized.magnitude, 12);
        Assert.Equal(1, Vector4D.Normalize(new Vector4D(1, 2, 3, 4)).magnitude, 12);
        // 9 + 16 + 144 = 169, whose root is 13. Whole numbers this small are exact in a double, so
        // no tolerance is needed.
        Assert.Equal(169, Vector3D.SqrMagnitude(new Vector3D(3, 4, 12)));
        Assert.Equal(13, Vector3D.Magnitude(new Vector3D(3, 4, 12)));
        Assert.Equal(30, new Vector4D(1, 2, 3, 4).sqrMagnitude);
    }

    /// <summary>
    /// A zero vector has no direction and yields 0, not NaN. The last row rules out a plain
    /// arccosine of the dot product: the cosine of 1e-9 rounds to 1, which would give 0 and fail at
    /// 12 decimals.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 2, 0, 0, 0)]
    [InlineData(1, 0, 0, -3, 0, 0, Math.PI)]
    [InlineData(1, 0, 0, 0, 5, 0, Math.PI / 2)]
    [InlineData(0, 0, 0, 1, 2, 3, 0)]
    [InlineData(1, 1, 0, 1, 0, 0, Math.PI / 4)]
    [InlineData(1, 0, 0, 1, 1e-9, 0, 1e-9)]
    public void Angle_between_vectors(double ax, double ay, double az, double bx, double by, double bz, double expected)
    {
        var angle = Vector3D.Angle(new Vector3D(ax, ay, az), new Vector3D(bx, by, bz));
        Assert.False(double.IsNaN(angle));
        Assert.Equal(expected, angle, 12);
        Assert.Equal(expected, Vector4D.Angle(new Vector4D(ax, ay, az, 0), new Vector4D(bx, by, bz, 0)), 12);
    }

    /// <summary>
    /// The nearest point must stay between the ends. From (-4, 3, 0) the endless line is 3 away,
    /// but the nearest end is 5 away (4 and 3 as legs); from (5, 0, 0) the line is 0 away and the
    /// segment 3.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, 1)]   // above the middle
    [InlineData(5, 0, 0, 3)]   // beyond vert2
    [InlineData(-4, 3, 0, 5)]  // before vert1
    [InlineData(0, 0, 0, 0)]   // on vert1
    public void Distance_to_a_segment(double px, double py, double pz, double expected)
    {
        var a = new Vector3D(0, 0, 0);
        var b = new Vector3D(2, 0, 0);
        Assert.Equal(expected, Vector3D.DistanceToSegment(new Vector3D(px, py, pz), a, b), 12);
        Assert.Equal(expected, Vector4D.DistanceToSegment(new Vector4D(px, py, pz, 0), a, b), 12);
    }

    /// <summary>
    /// With both ends equal the squared length is 0, and projecting onto it would compute 0/0. The
    /// answer is the plain distance from (3, 4, 0) to the origin, 5.
    /// </summary>
    [Fact]
    public void Distance_to_a_segment_of_length_zero_is_the_distance_to_its_point()
        => Assert.Equal(5, Vector3D.DistanceToSegment(new Vector3D(3, 4, 0), Vector3D.zero, Vector3D.zero), 12);

    [Fact]
    public void Products_distances_and_axes()
    {
        var a = new Vector3D(1, 2, 3);
        var b = new Vector3D(-2, 0.5, 4);
        // -2 + 1 + 12 = 11. The cross product below is (2·4 - 3·0.5, 3·(-2) - 1·4, 1·0.5 - 2·(-2))
        // = (6.5, -10, 4.5), which fixes its sign and operand order.
        Assert.Equal(11, Vector3D.Dot(a, b));
        Close(new Vector3D(6.5, -10, 4.5), Vector3D.Cross(a, b));
        Close(new Vector3D(-2, 1, 12), Vector3D.Scale(a, b));
        // The ref overloads must return the very same double as the by-value ones, hence no
        // tolerance.
        Assert.Equal(Vector3D.Distance(a, b), Vector3D.Distance(ref a, ref b));
        Assert.Equal(Vector3D.SqrDistance(a, b), Vector3D.SqrDistance(ref a, ref b));
        Assert.Equal(Math.Sqrt(9 + 2.25 + 1), Vector3D.Distance(a, b), 12);
        Close(new Vector3D(0.5, 1, 1.5), a / 2);
        Close(new Vector3D(2, 4, 6), 2 * a);
        Close(-a, Vector3D.zero - a);
        Close(Vector3D.Cross(Vector3D.right, Vector3D.up), Vector3D.forward);
        Close(Vector3D.left + Vector3D.down + Vector3D.back, -Vector3D.one);
        Assert.Equal(30, Vector4D.Dot(new Vector4D(1, 2, 3, 4), new Vector4D(1, 2, 3, 4)));
        // Both vectors share x, y and z, so the distance of 2 comes from w alone.
        Assert.Equal(2, Vector4D.Distance(new Vector4D(a, 1), new Vector4D(a, 3)));
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, 1)]
    [InlineData(1, -1, 1)]
    [InlineData(-2, 2, -2)]
    [InlineData(3, -1, 7)]
    public void Orthogonal_is_perpendicular_and_non_zero(double x, double y, double z)
    {
        var v = new Vector3D(x, y, z);
        var o = v.orthogonal;
        Assert.Equal(0, Vector3D.Dot(v, o), 12);
        // The zero vector would pass the dot product check for any v, so the length is tested too,
        // relative to v: for (3, -1, 7), of length about 7.68, it must exceed 0.768.
        Assert.True(o.magnitude > 0.1 * v.magnitude);
    }

    [Fact]
    public void Conversions_widen_and_narrow()
    {
        Vector3D fromEngine = new Vector3(1.5f, -2f, 3f);
        Close(new Vector3D(1.5, -2, 3), fromEngine);
        Vector3D from2 = new Vector2(1, 2);
        Close(new Vector3D(1, 2, 0), from2);
        // Narrowing needs a cast because digits are lost: the double 0.1 becomes the nearest
        // float, the same value as 0.1f.
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), (Vector3)new Vector3D(0.1, 0.2, 0.3));
        Assert.Equal(new Vector2(1, 2), (Vector2)new Vector3D(1, 2, 3));
        Vector4D v4 = new Vector3D(1, 2, 3);
        // Widening fills w with 0, not with the 1 of a homogeneous point.
        Assert.Equal(0, v4.w);
        Vector4D v4b = new Vector2(5, 6);
        Assert.True(v4b.Equals(new Vector4D(5, 6, 0, 0)));
        // Going back drops w without dividing by it: with w = 9 the result is still (1, 2, 3).
        Close(new Vector3D(1, 2, 3), (Vector3D)new Vector4D(1, 2, 3, 9));
        Assert.Equal(new Vector3(1, 2, 3), (Vector3)new Vector4D(1, 2, 3, 9));
    }

    [Fact]
    public void Text_forms_follow_the_current_culture()
    {
        // The current culture outlives the test body, so the finally block restores it even when
        // an assertion throws; otherwise later formatting would inherit the French decimal comma.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal("(0.0000, 0.0000, 0.0000, 1.0000)", QuaternionD.identity.ToString());
            Assert.Equal("(1.5000, -2.0000, 0.3333)", new Vector3D(1.5, -2, 1 / 3.0).ToString());
            Assert.Equal("(1.5, -2, 0.33)", new Vector3D(1.5, -2, 1 / 3.0).ToString("0.##"));
            Assert.Equal("(1.0, 2.0, 3.0, 4.0)", new Vector4D(1, 2, 3, 4).ToString("F1"));
            Assert.Equal("(3, 4)", new Vector2I(3, 4).ToString());
            Assert.Equal("(003, 004)", new Vector2I(3, 4).ToString("000"));
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            // The culture changes the decimal mark to a comma, but the separator between
            // components stays a comma and a space.
            Assert.Equal("(0,5000, 1,0000, 0,0000)", new Vector3D(0.5, 1, 0).ToString());
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Vector2I_is_exact_and_wraps()
    {
        var a = new Vector2I(3, 4);
        Assert.True(a == new Vector2I(3, 4));
        Assert.True(a != new Vector2I(3, 5));
        Assert.True(a.Equals((object)new Vector2I(3, 4)));
        Assert.False(a.Equals((object)new Vector3D(3, 4, 0)));
        Assert.Equal(new Vector2I(3, 4).GetHashCode(), a.GetHashCode());
        // int.MaxValue + 1 wraps to int.MinValue without an exception.
        Assert.Equal(new Vector2I(int.MinValue, 0), new Vector2I(int.MaxValue, 0) + Vector2I.right);
        Assert.Equal(new Vector2I(6, 8), 2 * a);
        Assert.Equal(new Vector2I(6, -4), Vector2I.Scale(a, new Vector2I(2, -1)));
        Assert.Equal(new Vector2I(-3, -4), -a);
        Assert.Equal(new Vector2I(2, 3), a - Vector2I.one);
        Assert.Equal(Vector2I.zero, Vector2I.up + Vector2I.down + Vector2I.left + Vector2I.right);
        // The casts cut towards zero: -1.7 becomes -1, where rounding down would give -2, and 2.9
        // becomes 2. The cast from Vector3 on the next line also drops z.
        Assert.Equal(new Vector2I(-1, 2), (Vector2I)new Vector2(-1.7f, 2.9f));
        Assert.Equal(new Vector2I(7, -3), (Vector2I)new Vector3(7.99f, -3.5f, 100f));
        Vector2 f = a;
        Assert.Equal(new Vector2(3, 4), f);
    }
}
