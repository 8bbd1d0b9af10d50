/*
 * Simulates a draggable drum and draws it as one quad with two sets of texture coordinates. A drag
 * goes through OnMove to OnSlide, which moves sliderPos and measures sliderSpeed; once the drag is
 * over, OnUpdate carries the motion on according to physicsType. InertionTarget picks the resting
 * place for both Stop and Snap. Each change of position or speed must be followed by SetUV, since
 * the scroll offset and the blur copy are worked out there. UpdateMesh has to run first with a
 * texture, because Rect writes no coordinates while the texture size is zero.
 */
using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// A drum spun vertically: a textured strip (first texture coordinates) scrolls under a fixed overlay (second), keeps
/// turning after a fling, slows down and snaps to <see cref="discretization"/>. Motion-blurred copies of the strip lie
/// to its left in the texture, one strip width apart. Positions are points.
/// </summary>
public class Spinner : SpriteBase
{
    public enum PhysicsType { INFINITE_INNERTION = 0, SLOWDOWN = 1, NO_INNERTION = 2 }

    public delegate void OnSpinnerDelegate(Spinner who, double pos, double deltaPos);

    public const double sliderSlowdown = 600;
    public const double MaxSpeed = 1000;
    public const double MinSpeed = 100;
    /// <summary>
    /// Marks a drum that is creeping to its step: InertionTarget adds no coasting distance at this
    /// speed, yet still reads its sign to choose the rounding direction.
    /// </summary>
    public const double ZeroSpeed = 1.0 / 256;

    static readonly double[] BlurSpeeds = { -400, -100, 100, 400 };
    /// <summary>
    /// One entry more than BlurSpeeds, as entry i covers speeds below threshold i and the last
    /// covers the rest: -500 gives 4, -200 gives 3, 0 gives 0, 100 gives 1 and 400 gives 2.
    /// </summary>
    static readonly int[] BlurLevels = { 4, 3, 0, 1, 2 };

    public OnSpinnerDelegate? OnChanged;
    [Authored] public int uv_blur_levels;
    [Authored] public float repeat_height = 80f;
    [Authored] public float back_uv_left, back_uv_top;
    [Authored] public float back_uv_width = 48f, back_uv_height = 640f;
    [Authored] public Vector2 insetMin, insetMax;
    public Vector3[] vertices = new Vector3[4];
    public int[] triIndices = { 0, 1, 2, 3, 2, 1 };
    public Vector2[] UVs = new Vector2[4], UV2s = new Vector2[4];
    public float texWidth, texHeight;
    public double sliderPos;
    [Authored] public double maximalPos = double.PositiveInfinity, minimalPos = double.NegativeInfinity;
    [Authored] public PhysicsType physicsType = PhysicsType.SLOWDOWN;
    public double sliderSpeed;
    [Authored] public double discretization;
    /// <summary>
    /// Time of the latest OnSlide call, against which the next call measures its pause.
    /// </summary>
    public double releaseTime;
    public double prevSliderSpeed, prevSliderPos;

    public override bool IsScrollable() => true;

    /// <summary>The position within the limits, taken in order: limits set the wrong way round still bound it.</summary>
    double Limit(double x) => Math.Clamp(x, Math.Min(minimalPos, maximalPos), Math.Max(minimalPos, maximalPos));

    public override void OnBegin(Vector2 pos) => Stop();

    public void Stop()
    {
        prevSliderSpeed = sliderSpeed;
        prevSliderPos = sliderPos;
        // The speed is saved above and cleared before InertionTarget is asked, so the drum snaps
        // where it is instead of coasting on.
        sliderSpeed = 0;
        sliderPos = InertionTarget();
        SetUV();
        OnChanged?.Invoke(this, sliderPos, 0);
    }

    public void Continue()
    {
        // The speed is the one Stop saved, but OnUpdate rewrites prevSliderPos every time it runs,
        // so after a frame the drum resumes from its latest position.
        sliderSpeed = prevSliderSpeed;
        sliderPos = prevSliderPos;
        SetUV();
        OnChanged?.Invoke(this, sliderPos, 0);
    }

    public override void OnMove(Vector2 pos, Vector2 deltaPos) => OnSlide(pos, deltaPos, Time.DeltaTime);

    public override void OnSlide(Vector2 pos, Vector2 deltaPos, float deltaTime)
    {
        double old = sliderPos;
        sliderPos = Limit(sliderPos + deltaPos.Y / PixelScale);
        // Measured after the limit, so a drag against the end counts as no movement. Otherwise 6
        // points in 0.02 seconds give a speed of 300.
        double change = sliderPos - old;
        double now = Time.NowDouble;
        if (deltaTime == 0f || change == 0)
        {
            // A finger that rests before it lifts starts no spin.
            if (now - releaseTime > 0.1) sliderSpeed = 0;
        }
        else sliderSpeed = Math.Clamp(change / deltaTime, -MaxSpeed, MaxSpeed);
        releaseTime = now;
        SetUV();
        OnChanged?.Invoke(this, sliderPos, change);
    }

    /// <summary>Where the drum comes to rest: the stop point of the deceleration, snapped to the step.</summary>
    public double InertionTarget()
    {
        double x = sliderPos;
        // Braking from speed v covers v * v / (2 * sliderSlowdown): 300 coasts 75 points.
        // Multiplying by the absolute value keeps the direction.
        if (Math.Abs(sliderSpeed) > ZeroSpeed && physicsType == PhysicsType.SLOWDOWN)
            x = Limit(x + sliderSpeed * Math.Abs(sliderSpeed) / (2 * sliderSlowdown));
        double d = discretization;
        if (d == 0) return x;
        // Within a tenth of a step the nearer step wins; elsewhere the direction decides. With
        // step 10, position 37 goes to 40 while turning forward and to 30 at rest or backward.
        double b = Math.Floor(x / d);
        if (x / d - b < 0.1) return b * d;
        if (b + 1 - x / d < 0.1) return (b + 1) * d;
        return sliderSpeed > 0 ? (b + 1) * d : b * d;
    }

    public override void OnUpdate()
    {
        // While the drum is being dragged OnSlide alone moves it.
        if (ReferenceEquals(MouseManager.ScrolledControl, this)) { prevSliderPos = sliderPos; return; }
        double p0 = sliderPos, v0 = sliderSpeed, dt = Time.DeltaTime;
        switch (physicsType)
        {
            case PhysicsType.NO_INNERTION:
                sliderSpeed = 0;
                break;
            case PhysicsType.INFINITE_INNERTION:
            {
                double moved = sliderPos + sliderSpeed * dt;
                sliderPos = Limit(moved);
                if (sliderPos != moved) sliderSpeed = 0;
                break;
            }
            default:
                if (Math.Abs(sliderSpeed) > MinSpeed)
                {
                    // The speed stops at zero instead of reversing in a long frame, and the move
                    // uses the mean of old and new speed: 300 over 0.05 seconds drops to 270 and
                    // covers 14.25 points.
                    double v = Math.Sign(sliderSpeed) * Math.Max(Math.Abs(sliderSpeed) - sliderSlowdown * dt, 0);
                    sliderPos = Limit(sliderPos + (sliderSpeed + v) / 2 * dt);
                    sliderSpeed = v;
                }
                else if (discretization != 0) Snap(dt);
                else sliderSpeed = 0;
                break;
        }
        // A change of speed alone can switch the blur copy, so it redraws too, but listeners hear
        // only of movement.
        if (sliderPos != p0 || sliderSpeed != v0) SetUV();
        if (sliderPos != p0) OnChanged?.Invoke(this, sliderPos, sliderPos - p0);
        prevSliderPos = sliderPos;
    }

    void Snap(double dt)
    {
        double t = InertionTarget(), diff = t - sliderPos;
        if ((float)diff == 0f) { sliderPos = t; sliderSpeed = 0; return; }
        sliderSpeed = Math.Sign(diff) * ZeroSpeed;
        // Eases in by a tenth of the gap, at most 100 points per second, but no less than half a
        // point, so that it arrives. A step that reaches or passes the target lands on it.
        double step = Math.Max(0.5, Math.Min(dt * 100, Math.Abs(diff) / 10));
        double moved = Limit(sliderPos + Math.Sign(diff) * step);
        if (Math.Sign(t - moved) != Math.Sign(diff)) { sliderPos = t; sliderSpeed = 0; }
        else sliderPos = moved;
    }

    public static int BlurLevel(double speed)
    {
        int i = 0;
        while (i < BlurSpeeds.Length && speed >= BlurSpeeds[i]) i++;
        return BlurLevels[i];
    }

    public void SetUV()
    {
        float blur = uv_blur_levels > 0 ? -Math.Min(BlurLevel(sliderSpeed), uv_blur_levels) * uv_width : 0f;
        // A strip with no period does not repeat; its offset is the position itself.
        float offset = WholePixel(sliderPos);
        // The remainder keeps the sign of the offset, so a period is added and taken off again:
        // -10 with period 80 becomes 70.
        if (repeat_height > 0f) offset = ((offset % repeat_height) + repeat_height) % repeat_height;
        Rect(uv_left + blur, uv_top + offset, uv_width, uv_height, UVs);
        Rect(back_uv_left, back_uv_top, back_uv_width, back_uv_height, UV2s);
        if (Mesh is { } mesh && mesh.Vertices.Length == 4)
        {
            mesh.Uv = (Vector2[])UVs.Clone();
            mesh.Uv2 = (Vector2[])UV2s.Clone();
        }
    }

    /// <summary>
    /// Turns a rectangle measured from the texture's top into coordinates measured from its bottom.
    /// The corners run low left, low right, high left, high right, the order UpdateMesh gives its
    /// vertices.
    /// </summary>
    void Rect(float left, float top, float width, float height, Vector2[] into)
    {
        float s = uvScale, l = left * s, t = top * s, w = width * s, h = height * s;
        float W = texWidth, H = texHeight;
        if (W == 0f || H == 0f) return;
        into[0] = new Vector2(l / W, 1f - (t + h) / H);
        into[1] = new Vector2((l + w) / W, 1f - (t + h) / H);
        into[2] = new Vector2(l / W, 1f - t / H);
        into[3] = new Vector2((l + w) / W, 1f - t / H);
    }

    public override void UpdateMesh()
    {
        if (MaterialInUse?.MainTexture is null)
        {
            Log.Warning("spinner:" + SceneObject.Name + " no _MainTex_ texture");
            return;
        }
        // The texture size must be known before SetUV below, which divides by it.
        var scaled = ScaledUVSize();
        (texWidth, texHeight) = (scaled.X, scaled.Y);
        if (texWidth == 0f || texHeight == 0f) Log.Warning("spinner:" + SceneObject.Name + " zero size texture");
        if (Mesh is null) return;
        float s = PixelScale, w = size.X, h = size.Y;
        float x0 = insetMin.X * s - w / 2f, x1 = w / 2f - insetMax.X * s;
        float y0 = insetMin.Y * s - h / 2f, y1 = h / 2f - insetMax.Y * s;
        vertices = new[] { new Vector3(x0, y0, 0f), new Vector3(x1, y0, 0f), new Vector3(x0, y1, 0f), new Vector3(x1, y1, 0f) };
        SetUV();
        SetGeometry(vertices, (Vector2[])UVs.Clone(), (Vector2[])UV2s.Clone(), triIndices);
    }
}
