/*
 * Builds the tab-bar item template in code: Create makes the root with its TabBarItem component
 * and colours, then has Part make each child, whose graphic component it stores in the matching
 * TabBarItem field.
 */
using System.Numerics;
using Platform.Canvas;
using Platform.Engine;
using UI.Scripts.Controls;

namespace Kelm.Shardwell.App;

/// <summary>A prepared tab-bar item: "Background", "Icon", "Separator" and "Title" (whose text is the localization key).</summary>
public static class TabBarItemTemplate
{
    public static readonly Color BackgroundMain = new(1, 1, 1), BackgroundSelected = new(0.93f, 0.95f, 1f);
    public static readonly Color Main = new(0.55f, 0.55f, 0.6f), Selected = new(0.2f, 0.45f, 1f);

    public static SceneObject Create(string titleKey)
    {
        var root = SceneObject.CreateTemplate("TabBarItem");
        RectTransform.On(root).SizeDelta = new Vector2(360, 160);
        var item = root.AddComponent<TabBarItem>();
        item.backgroundMainColor = BackgroundMain;
        item.backgroundSelectedColor = BackgroundSelected;
        item.mainColor = Main;
        item.selectedColor = Selected;
        item.background = Part(root, "Background", Vector2.Zero, Vector2.One, Vector2.Zero).AddComponent<Image>();
        // Both anchors are the same point, so the icon stays 72 by 72 at 0.4 of the root's height,
        // 64 of 160.
        item.icon = Part(root, "Icon", new Vector2(0.5f, 0.4f), new Vector2(0.5f, 0.4f), new Vector2(72, 72)).AddComponent<Image>();
        item.separator = Part(root, "Separator", Vector2.Zero, new Vector2(0, 1), new Vector2(2, 0)).AddComponent<Image>();
        // Anchored along the whole bottom edge: the width follows the root, and 48 is the height.
        var title = Part(root, "Title", Vector2.Zero, new Vector2(1, 0), new Vector2(0, 48)).AddComponent<Label>();
        title.Text = titleKey;
        title.FontSize = 28;
        item.title = title;
        return root;
    }

    /// <summary>
    /// The size adds to the span between the anchors on each axis, so zero fills that span exactly,
    /// as the background does.
    /// </summary>
    static SceneObject Part(SceneObject root, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        var obj = SceneObject.CreateChild(name, root.Transform);
        var r = RectTransform.On(obj);
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.SizeDelta = size;
        return obj;
    }
}
