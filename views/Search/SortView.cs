/*
 * Shows a row of equally wide check boxes and reports the index of the one clicked. Apply hides
 * the boxes left from the last call, then refills or creates one per item and shares the holder's
 * width among them; ButtonClicked moves the selection and calls OnItemSelected. `buttons` and
 * `keys` run in parallel and grow but never shrink, so after a shorter list their tails still hold
 * hidden boxes and old keys.
 */
using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// The sort bar: one check box per sorting choice side by side, the first from the left template, the last from the
/// right one and the others from the centre one. Buttons are reused across <see cref="Apply"/> calls.
/// </summary>
public class SortView : Control
{
    public delegate void OnItemSelectedDelegate(int index);

    [Authored] public SceneObject? sortButtonLeftPrefab;
    [Authored] public SceneObject? sortButtonCenterPrefab;
    [Authored] public SceneObject? sortButtonRightPrefab;
    [Authored] public Control? safeZone;
    Control? _buttonHolder;
    public readonly List<CheckBox> buttons = new();
    public CheckBox? selected;
    public readonly List<string> keys = new();
    public OnItemSelectedDelegate? OnItemSelected;
    bool initDone;

    public override void OnCreate() => ForceInit();

    public void ForceInit()
    {
        if (initDone) return;
        _buttonHolder = safeZone ?? this;
        initDone = true;
    }

    public void Apply(IEnumerable<string>? items, int activeItem)
    {
        // Lets Apply work before OnCreate has run; once the holder is settled the call does
        // nothing.
        ForceInit();
        foreach (var b in buttons) b.SetActive(false);
        var list = items?.ToList();
        // With no items or a template missing the bar stays empty, since the boxes were hidden
        // above.
        if (list is null || list.Count == 0 || sortButtonLeftPrefab is null || sortButtonCenterPrefab is null || sortButtonRightPrefab is null) return;
        var holder = _buttonHolder!;
        float w = holder.DesignSize.X, h = holder.DesignSize.Y;
        int n = list.Count;
        var labels = new List<SpriteText>();
        float x = 0f;
        for (int i = 0; i < n; i++)
        {
            string text = Localization.Localize(list[i]) ?? list[i];
            CheckBox button;
            if (i < buttons.Count)
            {
                button = buttons[i];
                keys[i] = list[i];
            }
            else
            {
                // The first position is tested before the last, so a lone item, being both, takes
                // the left template.
                var template = i == 0 ? sortButtonLeftPrefab : i == n - 1 ? sortButtonRightPrefab : sortButtonCenterPrefab;
                var copy = Instantiate(template, holder.Transform);
                button = copy.GetComponent<CheckBox>()!;
                UIUtils.ColorizeRecursively(copy, Styles.Instance.ColorByKey);
                button.OnButtonClick = ButtonClicked;
                buttons.Add(button);
                keys.Add(list[i]);
            }
            button.SetActive(true);
            button.SetOn(i == activeItem);
            foreach (var label in button.SceneObject.GetComponentsInChildren<SpriteText>(true))
            {
                label.Text = text;
                labels.Add(label);
            }
            button.BorderMin = button.BorderMin with { X = x };
            // A holder 300 wide with 3 items gives boxes 100 wide at 0, 100 and 200.
            button.DesignSize = new Vector2(w / n, h);
            x += w / n;
        }
        // The labels share the smallest size that any of them came out with, capped at 100, so one
        // long caption shrinks the whole row evenly.
        float size = 100f;
        foreach (var label in labels) size = MathF.Min(size, label.RealCharacterSize);
        foreach (var label in labels) label.BaseCharacterSize = size;
        if (activeItem >= 0 && activeItem < n) selected = buttons[activeItem];
    }

    void ButtonClicked(Button who)
    {
        if (who is not CheckBox box) return;
        if (selected is not null && !ReferenceEquals(selected, box)) selected.SetOn(false);
        selected = box;
        // Also done when the box was already selected, so a second click on it leaves it lit.
        box.SetOn(true);
        OnItemSelected?.Invoke(buttons.IndexOf(box));
    }

    /// <summary>Swaps the button's normal and pressed looks.</summary>
    public void Switch(Button button)
    {
        Swap(ref button.normalControl, ref button.pressedControl);
        Swap(ref button.normal, ref button.pressed);
    }

    static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

    public override void OnDestroyed()
    {
        // A box may be gone before the bar is, hence the Exists test.
        foreach (var b in buttons)
            if (Exists(b)) b.OnButtonClick = null;
    }
}
