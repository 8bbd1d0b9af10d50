using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface.NewsFeed;

/// <summary>
/// The detail page's picture: as the text covers it (<see cref="modeProgress"/> 0 to 1) the sharp picture shrinks
/// from a 1.1 zoom to the plain fill and fades out over a blurred copy of itself in the backdrop sprite.
/// </summary>
/// <remarks>
/// The blur downsamples by <see cref="downsample"/> into a render texture and runs <see cref="blurIterations"/>
/// rounds of passes 1 and 2 of the blur shader. Each new blur releases the previous render texture, and the control
/// releases its last one and its blur material when it goes.
/// </remarks>
public class NewsFeedDetailPicture : NewsFeedPicture
{
    [Authored] public float modeProgress;
    [Authored] public Sprite? blurImageSprite;
    [Authored] public string blurShader = Shaders.Blur;
    public Material? blurMaterial;
    public RenderTexture? blurTexture;
    [Authored] public int downsample = 6;
    [Authored] public int blurIterations = 2;
    [Authored] public float blurSize = 0.01f;

    public NewsFeedDetailPicture() => isThumb = true;

    public override void OnCreate()
    {
        blurMaterial = Material.FromShader(blurShader);
        base.OnCreate();
    }

    public override void OnDestroyed()
    {
        ReleaseBlur();
        if (blurMaterial is not null) Destroy(blurMaterial);
        blurMaterial = null;
        base.OnDestroyed();
    }

    protected override float Zoom => 1.1f - 0.1f * modeProgress;

    protected override float ImageAlpha => 1f - modeProgress;

    public override void OnLayout()
    {
        base.OnLayout();
        var image = imageSprite;
        var backdrop = blurImageSprite;
        if (image is null || backdrop is null || backdrop.material is null) return;
        backdrop.uv_size = image.uv_size;
        backdrop.uv_left = image.uv_left;
        backdrop.uv_top = image.uv_top;
        if (backdrop.Anchor[0] != image.Anchor[0] || backdrop.Anchor[1] != image.Anchor[1]) backdrop.Anchor = new[] { image.Anchor[0], image.Anchor[1] };
        backdrop.DesignSize = image.DesignSize;
        backdrop.UpdateMesh();
        backdrop.alpha = 1f;
    }

    /// <summary>A blurred, downsampled copy of <paramref name="texture"/> as <see cref="blurTexture"/>; without a texture the current one stays.</summary>
    public RenderTexture? UpdateBlur(Texture2D? texture)
    {
        if (texture is null || blurMaterial is null) return blurTexture;
        ReleaseBlur();
        // Pictures under the downsample factor still get a one-texel target.
        int w = Math.Max(1, texture.Width / downsample), h = Math.Max(1, texture.Height / downsample);
        var blurred = new RenderTexture(w, h, 0) { Name = "NewsFeedBlur" };
        GL.Blit(texture, blurred);
        var temporary = RenderTexture.GetTemporary(w, h);
        try
        {
            for (int i = 0; i < blurIterations; i++)
            {
                blurMaterial.SetVector("_Parameter", new Vector4(blurSize * w + i, blurSize * h + i, 0f, 1f));
                GL.Blit(blurred, temporary, blurMaterial, 1);
                GL.Blit(temporary, blurred, blurMaterial, 2);
            }
        }
        finally
        {
            RenderTexture.ReleaseTemporary(temporary);
        }
        blurTexture = blurred;
        return blurred;
    }

    public override void DummyPostEffect()
    {
        if (blurImageSprite is null || DummyMaterial(isThumb) is not { } dummy) return;
        var blurred = UpdateBlur(dummy.MainTexture);
        PictureOwnership.Show(blurImageSprite, dummy, blurred);
    }

    public override void ImagePostEffect(Texture2D texture)
    {
        if (blurImageSprite is null || ImageMaterial is not { } material) return;
        var blurred = UpdateBlur(texture);
        PictureOwnership.Show(blurImageSprite, material, blurred);
    }

    public override void DestroyPostEffect()
    {
        if (blurImageSprite is not null && own.IsImageMaterial(blurImageSprite.material)) ReleaseBlur();
    }

    void ReleaseBlur()
    {
        if (blurTexture is not null) Destroy(blurTexture);
        blurTexture = null;
    }
}
