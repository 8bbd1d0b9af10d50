using System.Globalization;
using Platform.Engine;
using Platform.Engine.ResourceFormats;
using ResourceFormats = Platform.Engine.ResourceFormats;

namespace ContentGen.Content;

/// <summary>
/// The picture controls' built-in materials ("Materials/SimpleColored", and "Materials/SimpleColoredAlpha" for
/// placeholders) and the placeholder pictures "Textures/Gallery/dummy_&lt;size&gt;": a light frame around a simple
/// landscape mark, drawn in code at each size.
/// </summary>
public static class GalleryArt
{
    public const string TextureFolder = "Textures/Gallery";
    public static readonly string[] MaterialPaths = { "Materials/SimpleColored", "Materials/SimpleColoredAlpha" };
    public static readonly int[] DummySizes = { 142, 210, 480, 1024 };

    public static void AddTo(ContentSet set)
    {
        set.AddText(MaterialPaths[0] + MaterialFormat.Extension, MaterialFormat.Write(new Material(InterfaceShaders.Default), _ => ""));
        set.AddText(MaterialPaths[1] + MaterialFormat.Extension,
            MaterialFormat.Write(new Material(InterfaceShaders.Default) { Transparent = true }, _ => ""));
        foreach (int size in DummySizes)
            set.Files[TextureFolder + "/dummy_" + size.ToString(CultureInfo.InvariantCulture) + ResourceFormats.TextureFormat.Extension] =
                ResourceFormats.TextureFormat.EncodePng(Dummy(size));
    }

    /// <summary>A square placeholder: grey ground, a lighter sun disc and a darker hill, all in proportion to the size.</summary>
    public static Texture2D Dummy(int size)
    {
        var t = new Texture2D(size, size);
        var ground = new Color32(214, 214, 218, 255);
        var sun = new Color32(236, 236, 240, 255);
        var hill = new Color32(190, 190, 196, 255);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                var c = ground;
                float dx = u - 0.68f, dy = v - 0.7f;
                if (dx * dx + dy * dy < 0.01f) c = sun;
                // Rows are stored bottom-up, so the hill rises from v = 0.
                if (v < 0.42f - 0.6f * (u - 0.4f) * (u - 0.4f)) c = hill;
                t.SetPixel(x, y, c);
            }
        return t;
    }
}
