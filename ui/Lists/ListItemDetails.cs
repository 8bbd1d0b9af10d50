using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>A row accessory that shows one of its detail controls, chosen by type, and takes that control's size.</summary>
public class ListItemDetails : Control
{
    public enum ItemDetailsType { None = 0, Group = 1, SelectableGroup = 2 }

    [Authored] public ItemDetailsType _currentType;
    /// <summary>The detail control per type (indexed by the type's number); a type may have none.</summary>
    [Authored] public Control?[] detailsControls = Array.Empty<Control?>();

    public ItemDetailsType CurrentType
    {
        get => _currentType;
        set
        {
            _currentType = value;
            int index = (int)value;
            for (int i = 0; i < detailsControls.Length; i++)
                if (detailsControls[i] is { } c && Exists(c)) c.SetActive(i == index);
            DesignSize = Current is { } shown ? shown.DesignSize : Vector2.Zero;
        }
    }

    Control? Current
    {
        get
        {
            int index = (int)_currentType;
            return index >= 0 && index < detailsControls.Length && detailsControls[index] is { } c && Exists(c) ? c : null;
        }
    }

    /// <summary>The click handler of the current detail control's button (nothing happens when it has none).</summary>
    public Button.OnClickDelegate? OnDetailClick
    {
        set
        {
            if (Current?.SceneObject.GetComponent<Button>() is { } button) button.OnButtonClick = value;
        }
    }
}
