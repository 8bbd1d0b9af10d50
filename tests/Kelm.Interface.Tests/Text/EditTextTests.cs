/*
 * Checks a text field whose text lives either in a native box or in an immediate-mode field, with
 * stress on the order in which reports, frames and alerts meet. The box reports typing from its
 * own thread; the report is posted and reaches the field's callback only when a frame runs on the
 * test's thread. So the tests type into a box, wait with Reported, run frames, and then read the
 * box and _reports. They cover the character limit, backspace and focus, hiding the box behind an
 * open alert, and the end of a field's life.
 */
using System.Numerics;
using Platform.Device.Android;
using Platform.Device.Java;
using Platform.Engine;

namespace Kelm.Interface.Tests.Text;

/// <summary>
/// A field 200 × 50 points at the centre of a 1080 × 1920 screen at pixel scale 2, with a "ClearButton" and a
/// "PlaceHolder", over the emulated text box (which reports from its own thread) or the immediate-mode field.
/// </summary>
public class EditTextTests
{
    /// <summary>
    /// What OnTextChanged passed on, in order, with the id of the thread it ran on; filled by each
    /// field that Field makes.
    /// </summary>
    readonly List<(string Field, string Text, int Thread)> _reports = new();

    /// <summary>
    /// Builds the whole field while its object is inactive, so the children, size and setup are in
    /// place by the time it is switched on. With a parent, the field is attached before activation
    /// and is not added as a root of its own.
    /// </summary>
    EditText Field(string name = "field", Action<EditText>? setup = null, Transform? parent = null)
    {
        InterfaceDriver.Ensure();
        var obj = new SceneObject(name);
        obj.SetActive(false);
        SceneObject.CreateChild("ClearButton", obj.Transform).AddComponent<Button>();
        var hint = SceneObject.CreateChild("PlaceHolder", obj.Transform).AddComponent<SpriteText>();
        hint.font = SpriteFontDefinition.Default;
        hint._text = "Search";
        var field = obj.AddComponent<EditText>();
        field.DesignSize = new Vector2(200, 50);
        setup?.Invoke(field);
        field.OnTextChanged = (who, text) => _reports.Add((who.SceneObject.Name, text, Environment.CurrentManagedThreadId));
        if (parent is not null) obj.Transform.SetParent(parent, keepWorldPose: false);
        obj.SetActive(true);
        if (parent is null) InterfaceDriver.AddRoot(field);
        return field;
    }

    /// <summary>
    /// Boxes stand in the order their fields were made. A field with viaGUI makes no box and takes
    /// no index.
    /// </summary>
    static EditTextPlugin Box(int index = 0) => EditTextPlugin.Instances[index];

    /// <summary>A field behind where alerts open whose box reported "bear", heard by the owner.</summary>
    (EditText Field, EditTextPlugin Box) BehindWithBear(UiHost ui)
    {
        var field = Field("behind");
        ui.Frames(1);
        var box = Box();
        box.Type("bear");
        Reported(box);
        ui.Frames(1);
        return (field, box);
    }

    /// <summary>Waits, without running a frame, until the box has reported every change to its callback.</summary>
    static void Reported(EditTextPlugin box) =>
        Assert.True(SpinWait.SpinUntil(() => box.PendingReports == 0, TestKit.HeadlessHost.IoBudget), "the box never reported");

    [Fact]
    public void TypedTextReachesTheControlsOnlyOnTheMainThread_AndTheClearButtonEmptiesTheField()
    {
        using var ui = new UiHost();
        var field = Field();
        ui.Frames(1);
        var box = Box();
        Assert.Equal(0f, field.clearButton!.alpha);
        box.Type("abc");
        Reported(box);
        Assert.Empty(_reports);                              // posted, not yet drained
        Assert.True(field.placeHolder!.SceneObject.ActiveSelf);
        ui.Frames(1);
        Assert.Equal(new[] { ("field", "abc", Environment.CurrentManagedThreadId) }, _reports);
        Assert.Equal(1f, field.clearButton.alpha);
        Assert.False(field.placeHolder.SceneObject.ActiveSelf);

        // Clearing takes the same way round as typing: the box is emptied, reports it, and a frame
        // passes it on, so both waits are needed.
        field.clearButton.OnClick(Vector2.Zero);
        Reported(box);
        ui.Frames(1);
        Assert.Equal("", _reports[^1].Text);
        Assert.Equal("", box.Text);
        Assert.Equal(0f, field.clearButton.alpha);
        Assert.True(field.placeHolder.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheBoxCoversTheControlsRectangle_AndTheImmediateFieldTakesTheSameRectangle()
    {
        using var ui = new UiHost();
        Field();
        var gui = Field("gui", f => f.viaGUI = true);
        ui.Frames(2);
        // 200 × 50 points at scale 2 are 400 × 100 pixels, which leaves (1080 - 400) / 2 = 340 at
        // each side and (1920 - 100) / 2 = 910 above and below.
        Assert.Equal((340, 910, 340, 910), Box().Margins);
        Assert.Equal(new Rect(340, 910, 400, 100), gui.editRect);
        Assert.Single(EditTextPlugin.Instances);
        var drawn = Assert.Single(ui.Host.Engine.Gui.LastPass, e => e.Kind == GuiElementKind.TextField);
        Assert.Equal((new Rect(340, 910, 400, 100), 40, TextAnchor.MiddleLeft, 2), (drawn.Rect, drawn.Style.FontSize, drawn.Style.Alignment, drawn.Style.PaddingBottom));
    }

    [Fact]
    public void TheLimitHoldsForSetTextForTypingInTheImmediateField_AndForTypingInTheBox()
    {
        using var ui = new UiHost();
        var field = Field(setup: f => f.maxCharacters = 5);
        var gui = Field("gui", f => { f.viaGUI = true; f.maxCharacters = 5; });
        ui.Frames(1);
        var box = Box();

        field.SetText("123456");
        gui.SetText("123456");
        // A text over the limit is refused whole, not cut to five characters.
        Assert.Equal(("", ""), (box.Text, gui.GetText()));

        var at = new Vector2(540, 960);
        ui.Host.Engine.Gui.TypeAt(at, "12345");
        ui.Frames(3);
        ui.Host.Engine.Gui.TypeAt(at, "6");
        ui.Frames(3);
        Assert.Equal("12345", gui.GetText());

        box.Type("12345");
        Reported(box);
        ui.Frames(1);
        box.Type("6");                     // the native box has no limit of its own
        Reported(box);
        // This frame puts the old text back, which makes the box report once more; the next pair
        // hears that echo.
        ui.Frames(1);
        Reported(box);
        ui.Frames(1);
        Assert.Equal("12345", box.Text);
        // The over-long texts are never reported, nor is the box's echo of the put-back text: it did not change.
        Assert.Equal(new[] { "gui 12345", "field 12345" }, _reports.Select(r => r.Field + " " + r.Text));
    }

    /// <summary>
    /// Inserting 6 at 2 makes 126345, six characters; the field puts 12345 back and the caret
    /// returns to 2, not to 3 behind the insert or to the end of the text.
    /// </summary>
    [Theory]
    [InlineData(5, "6", 5)]
    [InlineData(2, "6", 2)]
    [InlineData(0, "xy", 0)]
    public void AnOverLongInsertIsTakenBack_WithTheCaretWhereTheInsertWas(int at, string typed, int caret)
    {
        using var ui = new UiHost();
        Field(setup: f => f.maxCharacters = 5);
        ui.Frames(1);
        var box = Box();
        box.Type("12345");
        Reported(box);
        ui.Frames(1);
        box.Select(at, at);
        box.Type(typed);
        // One round hears the long text, the next hears the echo of the text put back, and the
        // last shows that nothing follows.
        for (int i = 0; i < 3; i++)
        {
            Reported(box);
            ui.Frames(1);
        }
        Assert.Equal(("12345", (caret, caret)), (box.Text, box.Selection));
        Assert.Equal(new[] { "12345" }, _reports.Select(r => r.Text));
    }

    /// <summary>
    /// In the first case abcde with c typed at 2 becomes abccde. Comparing it with the held text
    /// alone finds abc in common and would set the caret at 3, so the place of the insert has to
    /// come from more than the shared beginning.
    /// </summary>
    [Theory]
    // held text, caret, the over-long insert, what the user types before the frame that puts the text back, caret after
    [InlineData("abcde", 2, "c", "X", 2)]      // the insert begins with the letter after the caret
    [InlineData("aaaaa", 1, "a", "a", 1)]
    [InlineData("abcde", 2, "xy", "z", 2)]
    public void AnOverLongInsertIsTakenBack_WithTheCaretWhereItWas_WhenTheUserTypedOnBeforeThePutBack(string held, int at,
        string typed, string typedOn, int caret)
    {
        using var ui = new UiHost();
        Field(setup: f => f.maxCharacters = 5);
        ui.Frames(1);
        var box = Box();
        box.Type(held);
        Reported(box);
        ui.Frames(1);
        box.Select(at, at);
        box.Type(typed);
        // No frame runs in between, so in the first case the box holds abcXcde before the field
        // can answer the first insert, and both inserts must be undone together.
        box.Type(typedOn);
        for (int i = 0; i < 4; i++)
        {
            Reported(box);
            ui.Frames(1);
        }
        Assert.Equal((held, (caret, caret)), (box.Text, box.Selection));
        Assert.Equal(new[] { held }, _reports.Select(r => r.Text));
    }

    /// <summary>
    /// The limit of five counts UTF-16 units: ab and two emoji make six and are refused, though
    /// they are only four characters. The old and new emoji share their first unit, so a plain
    /// comparison would end at 3, inside the pair; the caret must be 2. In the last case the shared
    /// ae would end between the letter and its mark, so the caret goes back to 1.
    /// </summary>
    [Theory]
    // held text, selection typed over, typed text, caret of the put-back text; then "c" typed there, and the text after it
    [InlineData("ab\U0001F600", 2, 4, "\U0001F601\U0001F601", 2, "abc\U0001F600")]   // the emoji share their high surrogate
    [InlineData("abcde", 2, 2, "cX", 2, "abcde")]                                      // the insert begins with the next letter
    [InlineData("ae\u0301x", 1, 3, "e\u0300ee", 1, "ace\u0301x")]                     // a combining mark stays on its letter
    public void AnOverLongInsertIsTakenBack_WithTheCaretOnAWholeCharacterWhereTheInsertBegan(string held, int start, int end,
        string typed, int caret, string after)
    {
        using var ui = new UiHost();
        Field(setup: f => f.maxCharacters = 5);
        ui.Frames(1);
        var box = Box();
        void Settle()
        {
            for (int i = 0; i < 3; i++)
            {
                Reported(box);
                ui.Frames(1);
            }
        }
        box.Type(held);
        Settle();
        box.Select(start, end);
        box.Type(typed);
        Settle();
        Assert.Equal((held, (caret, caret)), (box.Text, box.Selection));

        // Typing here proves the caret usable. In the first and last case the text grows to
        // exactly five units and is kept; abcde would grow to six, so the c is taken back and goes
        // unreported.
        box.Type("c");
        Settle();
        Assert.Equal(after, box.Text);
        Assert.Equal(after == held ? new[] { held } : new[] { held, after }, _reports.Select(r => r.Text));
    }

    /// <summary>
    /// Positions count UTF-16 units, and a character is removed whole, with its surrogate or
    /// combining mark. With ab and an emoji, caret 3 is inside the pair and moves to 2, so b goes
    /// and the caret ends at 1. Selection ends may come in either order, as 1, 4 and 4, 1 show.
    /// </summary>
    [Theory]
    [InlineData("abc", 0, 0, "abc", 0)]
    [InlineData("abc", 3, 3, "ab", 2)]
    [InlineData("abcdef", 1, 4, "aef", 1)]
    [InlineData("abcdef", 4, 1, "aef", 1)]
    [InlineData("ab\U0001F600", 4, 4, "ab", 2)]   // a whole surrogate pair
    [InlineData("ab\U0001F600", 3, 3, "a\U0001F600", 1)]       // a caret inside a character stands at its start
    [InlineData("ae\u0301b", 2, 2, "e\u0301b", 0)]
    [InlineData("ab\U0001F600c", 2, 3, "abc", 2)]               // a selection of half a character takes all of it
    [InlineData("ab\U0001F600c", 3, 5, "ab", 2)]
    public void BackspaceRemovesTheCharacterBeforeTheCursorOrTheSelection(string text, int start, int end, string left, int cursor)
    {
        using var ui = new UiHost();
        Field();
        ui.Frames(1);
        var box = Box();
        box.Type(text);
        box.Select(start, end);
        ScriptedInput.For(ui.Host.Engine).Tap(KeyCode.Backspace);
        ui.Frames(2);
        Assert.Equal(left, box.Text);
        Assert.Equal((cursor, cursor), box.Selection);
    }

    [Fact]
    public void WithTwoFieldsBackspaceEditsOnlyTheFocusedOne()
    {
        using var ui = new UiHost();
        var first = Field("first");
        Field("second");
        ui.Frames(1);
        Box(0).Type("one");
        Box(1).Type("two");
        var keys = ScriptedInput.For(ui.Host.Engine);
        // With two fields shown and no focus, the key has no clear owner and changes neither.
        keys.Tap(KeyCode.Backspace);
        ui.Frames(2);
        Assert.Equal(("one", "two"), (Box(0).Text, Box(1).Text));
        MouseManager.SetFocus(first);
        keys.Tap(KeyCode.Backspace);
        ui.Frames(2);
        Assert.Equal(("on", "two"), (Box(0).Text, Box(1).Text));
    }

    [Fact]
    public void WithTwoFieldsShown_ATapOnAFieldGivesItTheBackspace()
    {
        using var ui = new UiHost();
        var first = Field("first", f => f.Anchor = new[] { Control.anchor.CENTER, Control.anchor.MAX_SIDE });
        var second = Field("second", f => f.Anchor = new[] { Control.anchor.CENTER, Control.anchor.MIN_SIDE });
        ui.Frames(1);
        Box(0).Type("one");
        Box(1).Type("two");
        var keys = ScriptedInput.For(ui.Host.Engine);
        foreach (var (field, texts) in new[] { (first, ("on", "two")), (second, ("on", "tw")) })
        {
            // Position is measured from the middle of the screen, so half of 1080 × 1920 is added
            // to get the touch point.
            ui.Touches.Press(0, field.position + new Vector2(540, 960));
            ui.Frames(1);
            ui.Touches.Release(0);
            ui.Frames(1);
            keys.Tap(KeyCode.Backspace);
            ui.Frames(2);
            Assert.Equal(texts, (Box(0).Text, Box(1).Text));
        }
        // A hidden field is not there to tap.
        first.SetVisibility(false);
        ui.Touches.Press(0, first.position + new Vector2(540, 960));
        ui.Frames(1);
        ui.Touches.Release(0);
        ui.Frames(1);
        Assert.Same(second, MouseManager.FocusControl);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BackspaceGoesToTheOnlyShownField_WhenAnotherIsHiddenOrOnAnInactiveView(bool inactive)
    {
        using var ui = new UiHost();
        Field("shown");
        var other = Field("other");
        ui.Frames(1);
        Box(0).Type("bear");
        Box(1).Type("fox");
        // Both ways must take the field out of the choice: its object switched off, or its owner
        // hiding it while the object stays active.
        if (inactive) other.SceneObject.SetActive(false);
        else other.SetVisibility(false);
        var keys = ScriptedInput.For(ui.Host.Engine);
        keys.Tap(KeyCode.Backspace);
        ui.Frames(2);
        Assert.Equal(("bea", "fox"), (Box(0).Text, Box(1).Text));
    }

    static Alert OpenAlert(UiHost ui)
    {
        var alert = ui.OpenAlert();
        Assert.True(alert.IsOpened);
        return alert;
    }

    /// <summary>
    /// The key must miss the field whether it had the focus before the alert, lost it to a tap on
    /// the alert, both or neither. Backspace works on it again once the alert has closed, without a
    /// new tap.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void AFieldBehindAnOpenAlertTakesNoKey_AndItsBoxHidesUntilTheAlertCloses(bool focused, bool tapOnTheAlert)
    {
        using var ui = new UiHost();
        var field = Field("behind");
        ui.Frames(1);
        var box = Box();
        box.Type("bear");
        if (focused) MouseManager.SetFocus(field);
        var alert = OpenAlert(ui);
        Assert.False(box.Visible);
        if (tapOnTheAlert)
        {
            // On the alert, above its box.
            ui.Touches.Press(0, new Vector2(540, 1800));
            ui.Frames(1);
            ui.Touches.Release(0);
            ui.Frames(1);
            bool onAlert = false;
            // The focus may sit on a control deep inside the alert, so its parents are walked up
            // to the root in search of the alert.
            for (var node = MouseManager.FocusControl?.Transform; node is not null; node = node.Parent) onAlert |= node == alert.Transform;
            Assert.True(onAlert, "the tap gave the alert the focus");
        }
        var keys = ScriptedInput.For(ui.Host.Engine);
        keys.Tap(KeyCode.Backspace);
        ui.Frames(2);
        Assert.Equal("bear", box.Text);
        // The owner showing its field again does not put the box over the alert; it shows when the alert goes.
        field.SetVisibility(true);
        Assert.False(box.Visible);

        alert.CloseImmediately();
        ui.Frames(2);
        Assert.True(alert.IsClosed);
        Assert.True(box.Visible);
        keys.Tap(KeyCode.Backspace);
        ui.Frames(2);
        Assert.Equal("bea", box.Text);

        // A field its owner hid stays hidden after an alert.
        field.SetVisibility(false);
        alert = OpenAlert(ui);
        alert.CloseImmediately();
        ui.Frames(2);
        Assert.False(box.Visible);
    }

    /// <summary>
    /// Several conditions decide together whether the box shows, so the steps change one at a time
    /// on the same field and keep the earlier ones in force. The alert opens while the view is
    /// hidden, and showing the view then is not enough until the alert closes.
    /// </summary>
    [Fact]
    public void ABoxIsMadeHidden_AndShowsOnlyWhileItsFieldIsActiveEnabledShownAndNotBehindAnAlert()
    {
        using var ui = new UiHost();
        // Made on a view hidden before the field's first frame: no update of the field runs to hide its box.
        var view = UiHost.Root<Control>("view");
        view.Anchor = new[] { Control.anchor.BOTH_SIDE, Control.anchor.BOTH_SIDE };
        var holder = view.SceneObject;
        InterfaceDriver.AddRoot(view);
        var field = Field("inactive", parent: holder.Transform);
        holder.SetActive(false);
        ui.Frames(2);
        var box = Box();
        Assert.False(box.Visible);

        var steps = new List<(string Step, bool Visible)>();
        void Step(string name, Action change)
        {
            change();
            ui.Frames(2);
            steps.Add((name, box.Visible));
        }
        Step("view shown", () => holder.SetActive(true));
        Step("field disabled", () => field.Enabled = false);
        Step("field enabled", () => field.Enabled = true);
        Step("view hidden", () => holder.SetActive(false));
        Alert? alert = null;
        Step("alert opened", () => alert = OpenAlert(ui));
        Step("view shown under the alert", () => holder.SetActive(true));
        Step("alert closed", () => alert!.CloseImmediately());
        Step("owner hid it", () => field.SetVisibility(false));
        // Both switches happen without a frame between them, and the owner's hiding outlasts them.
        Step("view hidden and shown", () => { holder.SetActive(false); holder.SetActive(true); });
        Step("owner showed it", () => field.SetVisibility(true));
        Assert.Equal(new[]
        {
            ("view shown", true), ("field disabled", false), ("field enabled", true), ("view hidden", false),
            ("alert opened", false), ("view shown under the alert", false), ("alert closed", true), ("owner hid it", false),
            ("view hidden and shown", false), ("owner showed it", true),
        }, steps);
    }

    [Fact]
    public void AFieldMadeWhileAnAlertIsOpen_ShowsNoBoxOverIt_UntilTheAlertCloses()
    {
        using var ui = new UiHost();
        InterfaceDriver.Ensure();
        var alert = OpenAlert(ui);
        // The field is made when the alert is already open, so it has to find that state for
        // itself instead of noticing a change.
        Field("made under");
        ui.Frames(2);
        Assert.False(Box().Visible);
        alert.CloseImmediately();
        ui.Frames(2);
        Assert.True(Box().Visible);
    }

    /// <summary>
    /// Only the latest text is held, not a queue: bearx from the box gives way to bearxy from the
    /// owner, and only the latter is heard after the close.
    /// </summary>
    [Fact]
    public void TextTheBoxReportsAfterAnAlertOpened_IsHeldUntilTheAlertCloses()
    {
        using var ui = new UiHost();
        var (field, box) = BehindWithBear(ui);
        // Typed in the frame the alert opens, before the field hides its box.
        var alert = InterfaceTemplates.Instantiate(AlertTemplates.Ok)!.GetComponent<Alert>()!;
        // Opened by hand and not through OpenAlert, because no frame may run between Open and the
        // typing.
        alert.SceneObject.SetActive(false);
        InterfaceDriver.AddRoot(alert);
        alert.Open();
        box.Type("x");
        Reported(box);
        // Set by the owner meanwhile: held too, and the later text is the one heard.
        field.SetText("bearxy");
        Reported(box);
        ui.Frames(20);
        Assert.True(alert.IsOpened);
        Assert.Equal(new[] { "bear" }, _reports.Select(r => r.Text));

        alert.CloseImmediately();
        ui.Frames(3);
        Assert.Equal(new[] { "bear", "bearxy" }, _reports.Select(r => r.Text));
        Assert.Equal(1f, field.clearButton!.alpha);
    }

    /// <summary>
    /// The text bearx is held first, and no frame runs between the owner's SetText and the close.
    /// If the held text were given out on closing, the owner would hear bearx after it had set
    /// bear!.
    /// </summary>
    [Fact]
    public void TextTheOwnerSetsUnderAnAlert_SupersedesTheHeldReport_AlsoWhenTheAlertClosesInTheSameFrame()
    {
        using var ui = new UiHost();
        var (field, box) = BehindWithBear(ui);
        var alert = OpenAlert(ui);
        box.Type("x");
        Reported(box);
        ui.Frames(2);
        // The owner's text and the alert's close land in one frame: the box's echo is heard before the field is back.
        field.SetText("bear!");
        Reported(box);
        alert.CloseImmediately();
        ui.Frames(3);
        Assert.Equal("bear!", box.Text);
        Assert.Equal("bear!", _reports[^1].Text);
        Assert.DoesNotContain("bearx", _reports.Select(r => r.Text));
    }

    [Fact]
    public void AnImmediateFieldBehindAnOpenAlertTakesNoTyping_UntilTheAlertCloses()
    {
        using var ui = new UiHost();
        var gui = Field("gui", f => f.viaGUI = true);
        ui.Frames(1);
        var at = new Vector2(540, 960);
        var alert = OpenAlert(ui);
        ui.Host.Engine.Gui.TypeAt(at, "bear");
        ui.Frames(3);
        Assert.Equal("", gui.GetText());
        // Keys typed while no field is drawn wait for a pass that draws one: the field takes them once it is back.
        alert.CloseImmediately();
        ui.Frames(3);
        Assert.Equal("bear", gui.GetText());
    }

    [Fact]
    public void AFieldInsideAnOpenAlertKeepsItsBoxAndTakesTheKeys_TheOneBehindDoesNot()
    {
        using var ui = new UiHost();
        Field("behind");
        ui.Frames(1);
        var alert = OpenAlert(ui);
        // Parented to the alert's own box control, this field is part of the alert and not behind
        // it.
        Field("inside", parent: alert.boxControl!.Transform);
        ui.Frames(1);
        Box(0).Type("bear");
        Box(1).Type("fox");
        Assert.Equal((false, true), (Box(0).Visible, Box(1).Visible));
        ScriptedInput.For(ui.Host.Engine).Tap(KeyCode.Backspace);
        ui.Frames(2);
        Assert.Equal(("bear", "fo"), (Box(0).Text, Box(1).Text));
    }

    [Fact]
    public void ABoxFollowsTheControlsColourAndPixelScale()
    {
        using var ui = new UiHost();
        var field = Field();
        ui.Frames(1);
        var box = Box();
        Assert.Equal((20f, Color.White), (box.TextSize, box.TextColor));
        field.color = new Color(1f, 0f, 0f, 1f);
        field.alpha = 0.5f;
        field.forcedScale = 3f;
        ui.Frames(2);
        // The box gets the colour multiplied by alpha: red 1 × 0.5 and alpha 1 × 0.5.
        Assert.Equal(new Color(0.5f, 0f, 0f, 0.5f), box.TextColor);
        Assert.Equal(60f, field.textSizeInPixels);
        // One call for the first size and one for the new scale; frames without a change send
        // nothing.
        Assert.Equal(2, EditTextPlugin.Recorder.CallsTo("SetTextSize").Count);
    }

    [Fact]
    public void TextArrivingAfterTheFieldIsGoneIsDropped_AndAFieldWithoutItsPluginStillWorks()
    {
        using var ui = new UiHost();
        var field = Field();
        ui.Frames(1);
        var box = Box();
        box.Type("late");
        Reported(box);
        // The report is already posted when the object is destroyed, and the frames that follow
        // drain it, so the drop happens on arrival.
        EngineObject.Destroy(field.SceneObject);
        ui.Frames(2);
        Assert.Empty(_reports);
        Assert.True(box.Destroyed);
        Assert.Empty(ui.Log.Lines(LogLevel.Error));
        box.Type("later");                 // the user is faster than the box's removal
        ui.Frames(1);
        Assert.Empty(_reports);

        // Without its Java class the box cannot be made. The calls below must then do nothing
        // instead of throwing, and GetText gives null since there is no text to read.
        JavaVm.Undefine(EditTextPlugin.ClassName);
        var bare = Field("bare");
        ui.Frames(1);
        bare.SetText("x");
        bare.ReturnKey = EditText.ReturnKeyType.Done;
        Assert.Null(bare.GetText());
        Assert.Contains(ui.Log.Lines(LogLevel.Error), l => l.Contains("EditText", StringComparison.Ordinal));
        // Covers both fields: the destroyed one has let go of its Java objects, and the failed
        // start left none behind.
        Assert.Equal(0, JavaVm.LiveObjects);
    }
}
