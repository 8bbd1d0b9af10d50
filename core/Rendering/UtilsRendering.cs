/*
 * Tests whether a render-texture format works by drawing with it, and keeps each drawn answer in a
 * static dictionary. The first call registers a reset that empties the dictionary when a run is
 * reset, so later runs probe again.
 */
using Platform.Engine;

public static partial class Utils
{
    // Render-format probe answers, kept for the run.
    static readonly Dictionary<RenderTextureFormat, bool> supportedTex = new();

    static bool renderProbeResetRegistered;

    /// <summary>Whether a render-texture format really renders: a 2 × 2 target is cleared to mid grey and read back.</summary>
    public static bool SupportsRenderTextureFormat(RenderTextureFormat fmt)
    {
        if (!renderProbeResetRegistered)
        {
            renderProbeResetRegistered = true;
            EngineHost.RegisterRunReset(supportedTex.Clear);
        }
        if (supportedTex.TryGetValue(fmt, out var known)) return known;
        // A format the device rejects returns before anything is stored, so it is asked again on
        // each call.
        if (!GraphicsDevice.SupportsRenderTextureFormat(fmt)) return false;

        var rt = RenderTexture.GetTemporary(2, 2, 0, fmt);
        rt.WrapMode = TextureWrapMode.Clamp;
        ActiveRenderTexture.Set(rt);
        GL.Clear(true, true, new Color(0.5f, 0.5f, 0.5f, 0.5f));
        var tex = new Texture2D(2, 2);
        // Reads from the active render target, so it must come before the reset and the release.
        tex.ReadPixels(new Rect(0, 0, 2, 2), 0, 0);
        ActiveRenderTexture.Reset();
        var c = tex.GetPixel(0, 0).ToColor();
        RenderTexture.ReleaseTemporary(rt);
        EngineObject.DestroyImmediate(tex);

        var name = fmt.ToString();
        // Only channels whose capital letter is in the enum name are checked: RGB565 skips alpha,
        // and a name without R, G, B or A passes.
        bool ok = !((name.Contains('R') && c.R < 0.1f) || (name.Contains('G') && c.G < 0.1f)
                 || (name.Contains('B') && c.B < 0.1f) || (name.Contains('A') && c.A < 0.1f));
        supportedTex[fmt] = ok;
        return ok;
    }
}
