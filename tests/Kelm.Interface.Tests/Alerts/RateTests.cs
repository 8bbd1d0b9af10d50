/*
 * Checks what a rating panel submits when it is confirmed, cancelled or closed by code. Panel
 * builds a real panel from its template, hooks the wanted handlers to _heard and opens it; each
 * test then taps stars or presses buttons and compares _heard with the expected words. The
 * handlers have to be attached and the star array cut before the panel's first frame and Open,
 * which is why Panel does it all in one place.
 */
using Platform.Engine;

namespace Kelm.Interface.Tests.Alerts;

public class RateTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this list starts empty every
    /// time.
    /// </summary>
    readonly List<string> _heard = new();

    Rate Panel(UiHost ui, int starCount, bool action, bool count)
    {
        InterfaceDriver.Ensure();
        var rate = InterfaceTemplates.Instantiate(AlertTemplates.Rate)!.GetComponent<Rate>()!;
        InterfaceDriver.AddRoot(rate);
        // Cutting the array is how a case gets fewer stars; with 0 there is nothing to tap and
        // nothing lit.
        rate.stars = rate.stars.Take(starCount).ToArray();
        if (action) rate.OnSubmit = a => _heard.Add(a.ToString());
        if (count) rate.OnSubmitWithValue = n => _heard.Add(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ui.Frames(1);
        rate.Open();
        ui.Frames(20);
        return rate;
    }

    /// <summary>
    /// Tapping index t lights stars 0 to t, so index 2 submits 3. With an action handler, 4 of 5 or
    /// 2 of 2 lit stars give Like, fewer give Feedback with the count, and none gives Ignore. When
    /// both handlers are set, OK calls only the action handler. A tapped value of -1 means no tap,
    /// which leaves all the stars lit.
    /// </summary>
    [Theory]
    [InlineData(5, 2, true, true, "Feedback 3")]
    [InlineData(5, 2, false, true, "3")]
    [InlineData(5, 3, true, true, "Like")]
    [InlineData(5, 3, false, true, "4")]
    [InlineData(5, 4, true, false, "Like")]
    [InlineData(5, -1, false, true, "5")]
    [InlineData(5, 0, true, true, "Feedback 1")]
    [InlineData(2, 1, true, true, "Like")]
    [InlineData(2, 0, true, true, "Feedback 1")]
    [InlineData(0, -1, true, true, "Ignore")]
    [InlineData(0, -1, false, true, "0")]
    public void TheLitStarsDecideTheSubmission(int starCount, int tapped, bool action, bool count, string expected)
    {
        using var ui = new UiHost();
        var rate = Panel(ui, starCount, action, count);
        Assert.All(rate.stars, s => Assert.True(s.On));
        if (tapped >= 0) rate.stars[tapped].OnClick(default);
        Assert.Equal(Enumerable.Range(0, starCount).Select(i => tapped < 0 || i <= tapped), rate.stars.Select(s => s.On));
        RatingRig.Press(rate.buttonOk!);
        Assert.Equal(expected, string.Join(" ", _heard));
        ui.Frames(20);
        Assert.True(rate.IsClosed);
    }

    /// <summary>
    /// Unlike OK, cancelling calls both handlers, the action first and then the count, and the five
    /// lit stars are reported as 0.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CancelAndTheBackKeyReportIgnoreAndNoStars_EvenWhenAskedToReportBack(bool back)
    {
        using var ui = new UiHost();
        var rate = Panel(ui, 5, action: true, count: true);
        rate.ReportBack = true;
        if (back) rate.OnBackButtonPressed();
        else RatingRig.Press(rate.buttonCancel!);
        Assert.Equal(new[] { "Ignore", "0" }, _heard);
    }

    [Fact]
    public void TheStarsStayAsLeftWhenThePanelOpensAgain_AndADismissalByCodeSubmitsNothing()
    {
        using var ui = new UiHost();
        var rate = Panel(ui, 5, action: true, count: true);
        rate.stars[1].OnClick(default);
        rate.CloseImmediately();
        Assert.True(rate.IsClosed);
        Assert.Empty(_heard);
        rate.Open();
        ui.Frames(20);
        // The tap on index 1 left two stars lit, and reopening does not light them all again.
        Assert.Equal(new[] { true, true, false, false, false }, rate.stars.Select(s => s.On));
    }

    [Fact]
    public void ADismissalByCode_ClosesThePanelItself_WithoutAnAnswerEvenToAnAlertHandler()
    {
        using var ui = new UiHost();
        var rate = Panel(ui, 5, action: true, count: true);
        rate.OnAlert = r => _heard.Add("alert " + r);
        rate.CloseImmediately();
        Assert.Empty(_heard);
        Assert.True(rate.IsClosed);
    }
}
