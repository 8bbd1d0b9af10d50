using Platform.Canvas;
using Platform.Engine;

namespace Kelm.Shardwell.UI.Controls;

/// <summary>Adds the safe-area insets, truncated to whole units, to a layout group's top and bottom padding as found at creation.</summary>
public sealed class SafeAreaPadding : SafeArea
{
    [Authored] public LayoutGroup? group;
    [Authored] public bool top;
    [Authored] public bool bottom;

    int _originalTop;
    int _originalBottom;

    public override void OnCreate()
    {
        _originalTop = group!.Padding.Top;
        _originalBottom = group.Padding.Bottom;
        base.OnCreate();
    }

    protected override void ApplySafeArea(Insets insets)
    {
        if (top) group!.Padding.Top = _originalTop + (int)insets.top;
        if (bottom) group!.Padding.Bottom = _originalBottom + (int)insets.bottom;
    }
}
