using System.Numerics;
using Platform.Engine;

/// <summary>Passes the rendering camera's viewport to the object's material ("_ViewPort"), so a blurred panel samples the right part of the screen.</summary>
public sealed class BluredInterfaceDynamicObject : Component, IWillRenderObject
{
    MeshRenderer? mainRenderer;

    public void OnWillRenderObject()
    {
        mainRenderer ??= GetComponent<MeshRenderer>();
        var cam = Camera.Current;
        if (mainRenderer is null || cam is null || mainRenderer.SharedMaterial is null) return;
        var material = mainRenderer.Material;
        if (material is null) return;
        var r = cam.Rect;
        // Clip the horizontal span to the screen (a plain width cut could go negative).
        float xMin = MathF.Max(r.X, 0f), xMax = MathF.Min(r.X + r.Width, 1f);
        material.SetVector("_ViewPort", new Vector4(xMin, r.Y, MathF.Max(0f, xMax - xMin), r.Height));
    }
}
