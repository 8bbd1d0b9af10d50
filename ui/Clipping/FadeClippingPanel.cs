using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// A clipping panel with soft edges: its camera renders onto a transparent background, and the picture goes
/// through the fade shader with the four edge widths as fractions of the picture's height and width.
/// </summary>
public class FadeClippingPanel : ClippingPanel, ICameraRenderImage
{
    [Authored] public string? fadeShader;
    [Authored] public float topFade;
    [Authored] public float bottomFade;
    [Authored] public float leftFade;
    [Authored] public float rightFade;
    Material? m_Material;
    bool hasVertical;
    bool hasHorizontal;

    public override void OnCreate()
    {
        base.OnCreate();
        if (clippingCamera is null) return;
        clippingCamera.ClearFlags = CameraClearFlags.SolidColor;
        clippingCamera.BackgroundColor = new Color(0, 0, 0, 0);
    }

    /// <summary>The fade material, made from <see cref="fadeShader"/> on first use; null without a shader.</summary>
    protected Material? material
    {
        get
        {
            if (m_Material is null && !string.IsNullOrEmpty(fadeShader))
            {
                m_Material = Material.FromShader(fadeShader);
                hasVertical = m_Material.HasProperty("_FadeTop") && m_Material.HasProperty("_FadeBottom");
                hasHorizontal = m_Material.HasProperty("_FadeLeft") && m_Material.HasProperty("_FadeRight");
            }
            return m_Material;
        }
    }

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var m = material;
        if (m is null) { GL.Blit(source, destination); return; }
        float s = PixelScale;
        if (hasVertical)
        {
            m.SetFloat("_FadeTop", topFade * s / source.Height);
            m.SetFloat("_FadeBottom", bottomFade * s / source.Height);
        }
        if (hasHorizontal)
        {
            m.SetFloat("_FadeLeft", leftFade * s / source.Width);
            m.SetFloat("_FadeRight", rightFade * s / source.Width);
        }
        GL.Blit(source, destination, m);
    }
}
