using Kelm.Service;
using Platform.Engine;
using static Kelm.Service.RateNotificationCenter;

namespace Kelm.Interface;

/// <summary>
/// The star-rating alert: tapping a star lights it and every star before it; submitting (the OK button) reports the
/// choice as a rating action and as the number of lit stars, Cancel and the back key as <c>Ignore</c> and 0. The lit
/// stars stay as the user left them from one opening to the next.
/// </summary>
public class Rate : Alert
{
    /// <summary>Receives <c>Ignore</c>, <c>Like</c> or <c>Feedback</c>.</summary>
    public Action<UserActionType>? OnSubmit;
    /// <summary>Receives the number of lit stars, 0 on cancel.</summary>
    public Action<int>? OnSubmitWithValue;
    /// <summary>The stars in display order.</summary>
    [Authored] public CheckBox[] stars = Array.Empty<CheckBox>();

    public override void OnCreate()
    {
        base.OnCreate();
        OnPress(buttonOk, _ => { SubmitResult(); Close(); });
        OnPress(buttonCancel, _ => { Cancel(); Close(); });
    }

    public override void OnStart()
    {
        foreach (var star in stars)
        {
            if (star is null) continue;
            star.SetOn(true);
            star.OnButtonClick = ChangeStarsState;
        }
    }

    void Cancel()
    {
        OnSubmit?.Invoke(UserActionType.Ignore);
        OnSubmitWithValue?.Invoke(0);
    }

    /// <summary>Stars up to the tapped one are lit, later ones not; a star not of this panel lights them all.</summary>
    void ChangeStarsState(Button who)
    {
        bool passed = false;
        foreach (var star in stars)
        {
            if (star is null) continue;
            star.SetOn(!passed);
            if (star == who) passed = true;
        }
    }

    public override void OnBackButtonPressed()
    {
        if (buttonCancel is not null) buttonCancel.OnButtonClick?.Invoke(buttonCancel);
        else Close();
    }

    /// <summary>A dismissal by code submits nothing: it is no answer of the user's.</summary>
    protected override void Dismiss() => Close();

    void SubmitResult()
    {
        if (OnSubmit is not null)
        {
            if (stars.Length == 0 || stars[0] is not { } first || !first.On)
            {
                OnSubmit(UserActionType.Ignore);
                return;
            }
            var like = stars.Length >= 3 ? stars[^2] : stars[^1];
            if (like is not null && like.On)
            {
                OnSubmit(UserActionType.Like);
                return;
            }
            OnSubmit(UserActionType.Feedback);
        }
        OnSubmitWithValue?.Invoke(stars.Count(s => s is not null && s.On));
    }
}
