/*
 * Checks that a tap on the search field leaves the typed text editable: one Backspace must shorten
 * both the box and the field, and the rows must then answer the shorter query.
 */
using Platform.Engine;
using TestKit;

namespace Kelm.Interface.Tests.Search;

public sealed class SearchFieldKeyTests
{
    [Fact]
    public void Backspace_after_a_tap_on_the_field_takes_the_last_typed_letter_back()
    {
        using var rig = new SearchRig();
        rig.Type("bear");
        var field = rig.Current.EditField!;
        var box = rig.BoxOf(rig.Current);
        Assert.Equal("bear", box.Text);

        rig.Tap(field);
        ScriptedInput.For(rig.Host.Engine).Tap(KeyCode.Backspace);
        rig.Settle();
        Assert.Equal(("bea", "bea"), (box.Text, field.GetText()));
        Assert.Equal(new[] { "Brown Bear", "Polar Bear", "Bearded Tit" }, rig.Rows());
    }
}
