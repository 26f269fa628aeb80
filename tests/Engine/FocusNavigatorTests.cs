/*
 * Drives keyboard focus on a headless host through key presses, typed text and clicks, and checks
 * which control holds the focus and what was pressed. Scene builds a few buttons, one of them
 * disabled and one covered, and FormScene builds a form with input fields; both return the host
 * with a record of the controls and a list of presses that the click handlers fill. Input is
 * queued on the host and takes effect with the next Step, so the tests read the focus after
 * stepping. For input fields two states must agree: the navigator's focus and the field's own
 * IsFocused.
 */
using System.Numerics;
using Trilane.Platform;

namespace Trilane.Tests.Engine;

/// <summary>Keyboard focus over a small canvas: which controls take it, in what order, and what Enter does.</summary>
public sealed class FocusNavigatorTests
{
    /// <summary>
    /// Pressed is the list the click handlers add to, so a test sees presses made after the scene
    /// was built.
    /// </summary>
    sealed record Made(List<string> Pressed, Button Covered, GameObject Cover);

    static (HeadlessHost Host, Made Made) Scene(bool enabled = true)
    {
        Made made = null!;
        var host = TestScene.Host(e =>
        {
            // Keyboard navigation is turned on per scene, and passing false leaves the scene
            // without it.
            e.Ui.Navigation.Enabled = enabled;
            var pressed = new List<string>();
            // Places a 100×50 button by its top left corner and records its name when it is
            // pressed.
            Button B(string name, float x, float y)
            {
                var b = e.Create(name).Add<Button>(w => { w.Anchor = Vector2.Zero; w.Pivot = Vector2.Zero; w.Offset = new Vector2(x, y); w.Size = new Vector2(100, 50); });
                b.OnClick(() => pressed.Add(name));
                return b;
            }
            B("B", 300, 100);
            B("A", 100, 104);   // the same row as B, a few units lower: still read first
            B("C", 100, 300);
            var disabled = B("Off", 300, 300);
            disabled.interactable = false;
            var covered = B("Under", 600, 300);
            var cover = e.Create("Cover");
            // Spans 580 to 780 across and 280 to 380 down, so it hides the whole of "Under", which
            // ends at 700 and 350. It blocks the pointer, and the navigator leaves out what lies
            // beneath.
            cover.Add<Image>(w => { w.Anchor = Vector2.Zero; w.Pivot = Vector2.Zero; w.Offset = new Vector2(580, 280); w.Size = new Vector2(200, 100); w.BlocksPointer = true; });
            made = new Made(pressed, covered, cover);
        }, frameTime: 1f / 60f);
        return (host, made);
    }

    /// <summary>
    /// The name of the focused object, or null when nothing has the focus.
    /// </summary>
    static string? Focused(HeadlessHost h) => h.Engine.Ui.Navigation.Focused?.gameObject.name;

    [Fact]
    public void TabWalksTheReachableControlsInReadingOrderAndWraps()
    {
        var (h, _) = Scene();
        // Variables taken from a tuple cannot be declared with using, so a second name disposes
        // the host at the end of the test.
        using var _h = h;
        h.Step();
        // "Off" is missing because it is disabled and "Under" because it is covered.
        Assert.Equal(new[] { "A", "B", "C" }, h.Engine.Ui.Navigation.Candidates().Select(w => w.gameObject.name));
        var seen = new List<string?>();
        // The fourth press wraps from C back to A.
        for (int i = 0; i < 4; i++) { h.PressKey("tab").Step(); seen.Add(Focused(h)); }
        Assert.Equal(new[] { "A", "B", "C", "A" }, seen);
        // Shift is held from a frame earlier, so Tab goes backwards and wraps from A to C.
        h.KeyDown("shift").Step().PressKey("tab").Step();
        Assert.Equal("C", Focused(h));
    }

    [Fact]
    public void ArrowsMoveToTheNearestControlInTheirDirection()
    {
        var (h, _) = Scene();
        using var _h = h;
        // With nothing focused, an arrow only focuses the first control in reading order.
        h.PressKey("down").Step();
        Assert.Equal("A", Focused(h));
        h.PressKey("right").Step();
        Assert.Equal("B", Focused(h));
        // The button straight below B is disabled and the one to the right is covered, which
        // leaves C, down and to the left.
        h.PressKey("down").Step();
        Assert.Equal("C", Focused(h));
        h.PressKey("up").Step();
        Assert.Equal("A", Focused(h));
        // Nothing lies to the left of A, so the focus stays and does not wrap as it does with Tab.
        h.PressKey("left").Step();
        Assert.Equal("A", Focused(h));
    }

    [Fact]
    public void EnterAndSpacePressTheFocusedControl()
    {
        var (h, made) = Scene();
        using var _h = h;
        h.PressKey("tab").Step().PressKey("enter").Step();
        h.PressKey("tab").Step().PressKey("space").Step();
        Assert.Equal(new[] { "A", "B" }, made.Pressed);
    }

    [Fact]
    public void EnterWithNothingFocusedFocusesTheFirstControlWithoutPressingIt()
    {
        var (h, made) = Scene();
        using var _h = h;
        h.PressKey("enter").Step();
        Assert.Equal("A", Focused(h));
        Assert.Empty(made.Pressed);
        // Only now, with A focused by the first Enter, does Enter press it.
        h.PressKey("enter").Step();
        Assert.Equal(new[] { "A" }, made.Pressed);
    }

    [Fact]
    public void AControlThatIsUncoveredBecomesReachableAndOneHiddenLosesTheFocus()
    {
        var (h, made) = Scene();
        using var _h = h;
        made.Cover.SetActive(false);
        h.Step();
        Assert.Contains(made.Covered, h.Engine.Ui.Navigation.Candidates());
        h.Engine.Ui.Navigation.FocusOn(made.Covered);
        // Covered again with no Step before the key, so the focus must be dropped in the same
        // frame that would otherwise press the button.
        made.Cover.SetActive(true);
        h.PressKey("space").Step();
        Assert.NotEqual("Under", Focused(h));
        Assert.Empty(made.Pressed);
    }

    [Fact]
    public void WithoutArrowKeysOnlyTabMovesTheFocus()
    {
        var (h, _) = Scene();
        using var _h = h;
        h.Engine.Ui.Navigation.ArrowKeys = false;
        h.PressKey("down").Step();
        Assert.Null(Focused(h));
        // B lies to the right of A, so the focus would move there if arrows were still heeded.
        h.PressKey("tab").Step().PressKey("right").Step();
        Assert.Equal("A", Focused(h));
    }

    [Fact]
    public void ASceneThatDoesNotOptInIgnoresTheKeys()
    {
        var (h, made) = Scene(enabled: false);
        using var _h = h;
        // Enter comes twice because the first one may only set the focus; a press would show with
        // the second.
        h.PressKey("tab").Step().PressKey("enter").Step().PressKey("enter").Step();
        Assert.Null(Focused(h));
        Assert.Empty(made.Pressed);
    }

    [Fact]
    public void AControlBesideTheCanvasIsOutOfReachUntilItSlidesIn()
    {
        Button aside = null!;
        using var h = TestScene.Host(e =>
        {
            e.Ui.Navigation.Enabled = true;
            // At 1400 the button lies wholly to the right of the canvas. Moved to 1100 below, it
            // spans 1100 to 1200 and is within reach.
            aside = e.Create("Aside").Add<Button>(w => { w.Anchor = Vector2.Zero; w.Pivot = Vector2.Zero; w.Offset = new Vector2(1400, 100); w.Size = new Vector2(100, 50); });
        }, frameTime: 1f / 60f);
        h.Step();
        Assert.Empty(h.Engine.Ui.Navigation.Candidates());
        aside.Offset = new Vector2(1100, 100);
        h.PressKey("tab").Step();
        Assert.Equal("Aside", Focused(h));
    }

    // ---------------------------------------------------------------- input fields

    sealed record Form(List<string> Pressed, InputField Name, InputField Secret, InputField Off, Button Go);

    /// <summary>A small form: a button above two fields, a disabled field beside them, a confirm button below.</summary>
    static (HeadlessHost Host, Form Form) FormScene()
    {
        Form form = null!;
        var host = TestScene.Host(e =>
        {
            e.Ui.Navigation.Enabled = true;
            var pressed = new List<string>();
            // Places a 300×50 widget of the given type by its top left corner.
            T At<T>(string name, float x, float y) where T : Widget, new() => e.Create(name).Add<T>(w =>
            {
                w.Anchor = Vector2.Zero; w.Pivot = Vector2.Zero; w.Offset = new Vector2(x, y); w.Size = new Vector2(300, 50);
            });
            // An object named "Tab", so a focus of "Tab" means this button and not the key.
            At<Button>("Tab", 100, 20).OnClick(() => pressed.Add("Tab"));
            var name = At<InputField>("Name", 100, 100);
            var off = At<InputField>("Off", 500, 100);
            off.interactable = false;
            var secret = At<InputField>("Secret", 100, 200);
            var go = At<Button>("Go", 100, 300);
            go.OnClick(() => pressed.Add("Go"));
            form = new Form(pressed, name, secret, off, go);
        }, frameTime: 1f / 60f);
        return (host, form);
    }

    /// <summary>One character as the desktop sends it: the key's press and the typed character, in one frame.</summary>
    static void Key(HeadlessHost h, char c)
    {
        // The space bar has a key name of its own, while other characters serve as their own key
        // names.
        string key = c == ' ' ? "space" : c.ToString();
        h.PressKey(key).Type(c.ToString()).Step();
    }

    [Fact]
    public void TabReachesTheInteractableFieldsInReadingOrderAndTheFocusedOneTakesTheTypedText()
    {
        var (h, form) = FormScene();
        using var _h = h;
        h.Step();
        Assert.Equal(new[] { "Tab", "Name", "Secret", "Go" }, h.Engine.Ui.Navigation.Candidates().Select(w => w.gameObject.name));
        h.PressKey("tab").Step().PressKey("tab").Step();
        Assert.Equal("Name", Focused(h));
        Assert.True(form.Name.IsFocused);
        h.Type("ada").Step();
        h.PressKey("tab").Step();
        Assert.Equal("Secret", Focused(h));
        Assert.False(form.Name.IsFocused);
        Assert.True(form.Secret.IsFocused);
        h.Type("pw").Step();
        // The disabled field stays empty, and each text went only to the field that was focused
        // when it was typed.
        Assert.Equal(("ada", "pw", ""), (form.Name.text, form.Secret.text, form.Off.text));
        // Leaving the fields for a button: typing goes nowhere.
        h.PressKey("tab").Step().Type("x").Step();
        Assert.Equal("Go", Focused(h));
        Assert.False(form.Secret.IsFocused);
        Assert.Equal(("ada", "pw"), (form.Name.text, form.Secret.text));
        // Shift is released again before the typing below.
        h.KeyDown("shift").Step().PressKey("tab").Step().KeyUp("shift").Step();
        Assert.Equal("Secret", Focused(h));
        h.Type("!").Step();
        // Coming back keeps the text, and new characters are added at its end.
        Assert.Equal("pw!", form.Secret.text);
        Assert.Empty(form.Pressed);
    }

    [Fact]
    public void TheArrowsMoveIntoAndOutOfAField()
    {
        var (h, form) = FormScene();
        using var _h = h;
        h.PressKey("down").Step();
        Assert.Equal("Tab", Focused(h));
        h.PressKey("down").Step();
        Assert.Equal("Name", Focused(h));
        Assert.True(form.Name.IsFocused);
        // The disabled field beside it is no stop.
        h.PressKey("right").Step();
        Assert.Equal("Name", Focused(h));
        // The first press moves from Name to Secret, the second out of the fields to the button
        // below.
        h.PressKey("down").Step().PressKey("down").Step();
        Assert.Equal("Go", Focused(h));
        Assert.False(form.Name.IsFocused || form.Secret.IsFocused);
    }

    [Theory]
    [InlineData("a d")]
    [InlineData("dad as a")]
    [InlineData("   ")]
    public void LettersAndSpacesTypedIntoAFieldNeverMoveTheFocusOrPressAButton(string typed)
    {
        var (h, form) = FormScene();
        using var _h = h;
        h.Engine.Ui.Navigation.FocusOn(form.Name);
        h.Step();
        // One frame per character, each carrying both a key press and text. The space is the risky
        // one, since it also presses a focused button.
        foreach (var c in typed) Key(h, c);
        // The text must arrive whole, so three spaces stay three spaces.
        Assert.Equal(typed, form.Name.text);
        Assert.Equal("Name", Focused(h));
        Assert.Empty(form.Pressed);
    }

    [Fact]
    public void EnterInAFieldPressesNothingAndLeavesTheFocusThere()
    {
        var (h, form) = FormScene();
        using var _h = h;
        h.Engine.Ui.Navigation.FocusOn(form.Secret);
        h.Step().PressKey("enter").Step();
        Assert.Equal("Secret", Focused(h));
        Assert.True(form.Secret.IsFocused);
        Assert.Empty(form.Pressed);
    }

    [Fact]
    public void AClickIntoAFieldMovesTheKeyboardFocusThereAndAClickElsewhereTakesBoth()
    {
        var (h, form) = FormScene();
        using var _h = h;
        h.PressKey("tab").Step();
        Assert.Equal("Tab", Focused(h));
        // The click alone moves the navigator's focus from the button to the field, without a key.
        h.Click("Secret").Step();
        Assert.Equal("Secret", Focused(h));
        Assert.True(form.Secret.IsFocused);
        // A space typed now is text, not a press of the button focused before.
        Key(h, ' ');
        Assert.Equal(" ", form.Secret.text);
        Assert.Empty(form.Pressed);
        h.Click("Go").Step();
        Assert.Equal(new[] { "Go" }, form.Pressed);
        Assert.False(form.Secret.IsFocused);
        // A clicked button is pressed but does not take the keyboard focus, so nothing holds it
        // afterwards.
        Assert.Null(Focused(h));
        h.Type("x").Step();
        Assert.Equal(" ", form.Secret.text);
    }

    [Fact]
    public void AFocusedFieldThatIsHiddenOrDisabledLosesBothFocuses()
    {
        var (h, form) = FormScene();
        using var _h = h;
        h.Engine.Ui.Navigation.FocusOn(form.Name);
        h.Step();
        form.Name.gameObject.SetActive(false);
        // The field is hidden before Tab is handled, so the focus must leave it within this frame.
        // Where it goes is left open.
        h.PressKey("tab").Step();
        Assert.False(form.Name.IsFocused);
        Assert.NotEqual("Name", Focused(h));
        h.Type("x").Step();
        Assert.Equal("", form.Name.text);

        h.Engine.Ui.Navigation.FocusOn(form.Secret);
        // Disabled right after it was given the focus, with no frame between, so neither the key
        // press nor the typed space of the next frame may reach it.
        form.Secret.interactable = false;
        h.PressKey("space").Type(" ").Step();
        Assert.False(form.Secret.IsFocused);
        Assert.NotEqual("Secret", Focused(h));
        Assert.Equal("", form.Secret.text);
    }
}
