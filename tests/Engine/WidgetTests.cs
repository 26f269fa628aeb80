/*
 * Exercises the scroll view, input field, slider, toggle and button through simulated input rather
 * than by calling their handlers. Small fixture classes (List, Form, Volume, Switch) each build a
 * one-screen scene with widgets at known canvas rectangles and collect what the widgets report. A
 * test queues a press, move, wheel turn or text, calls Step so that the engine handles it, and
 * then checks the widget's state and the recorded events. Input without a following Step has no
 * effect yet, so each gesture phase gets its own step.
 */
using System.Numerics;
using Trilane.Platform;

namespace Trilane.Tests.Engine;

/// <summary>
/// The widgets the menus are made of, driven as a player drives them: presses, drags, the wheel
/// and typed text, all through the hit test. Canvas and screen are both 1280×720 here.
/// </summary>
public class WidgetTests
{
    /// <summary>A press at a canvas point (y downward), held.</summary>
    static HeadlessHost Press(HeadlessHost host, Vector2 at) { var p = host.Engine.Ui.ToPointer(at); return host.MouseDrag(p.X, p.Y).MousePress(p.X, p.Y); }
    /// <summary>
    /// Only moves the pointer: it is a drag after Press and a plain hover otherwise, which is how
    /// the wheel tests aim.
    /// </summary>
    static HeadlessHost DragTo(HeadlessHost host, Vector2 at) { var p = host.Engine.Ui.ToPointer(at); return host.MouseDrag(p.X, p.Y); }
    /// <summary>
    /// Takes its own point, so a test can let go somewhere other than where it last dragged.
    /// </summary>
    static HeadlessHost Release(HeadlessHost host, Vector2 at) { var p = host.Engine.Ui.ToPointer(at); return host.MouseRelease(p.X, p.Y); }

    /// <summary>
    /// With anchor and pivot both zero, Offset is the widget's top-left corner measured from its
    /// parent's, so tests can work out hit points from topLeft and size. The init callback runs
    /// last and can override any of these.
    /// </summary>
    static T At<T>(Platform.Engine e, string name, GameObject? parent, Vector2 topLeft, Vector2 size, Action<T>? init = null) where T : Widget, new() =>
        e.Create(name, parent).Add<T>(w =>
        {
            w.Anchor = Vector2.Zero; w.Pivot = Vector2.Zero; w.Offset = topLeft; w.Size = size;
            init?.Invoke(w);
        });

    // ------------------------------------------------------------------ scroll view

    const float RowHeight = 50, Gap = 10, ViewTop = 100, ViewHeight = 320;

    /// <summary>A 400×320 list at (100, 100) holding ten 50-high rows 10 apart: 590 of content, so 270 to scroll.</summary>
    sealed class List
    {
        public readonly HeadlessHost Host;
        public ScrollView View = null!;
        public readonly List<Button> Rows = new();
        /// <summary>
        /// Row names in the order they were clicked, so a test can check both which rows reacted
        /// and that no others did.
        /// </summary>
        public readonly List<string> Clicked = new();

        public List(int rows = 10)
        {
            Host = TestScene.Host(e =>
            {
                View = At<ScrollView>(e, "List", null, new Vector2(100, ViewTop), new Vector2(400, ViewHeight), v => v.Spacing = Gap);
                var content = e.Create("Rows", View.gameObject);
                View.Content = content;
                for (int i = 0; i < rows; i++)
                {
                    // Declared inside the loop so that each click handler captures its own name;
                    // capturing i would give them all its final value.
                    string name = "Row" + i;
                    var b = e.Create(name, content).Add<Button>(w => w.Size = new Vector2(380, RowHeight));
                    b.OnClick(() => Clicked.Add(name));
                    Rows.Add(b);
                }
            });
            // No frame has run yet, so the layout is worked out here to make the row rectangles
            // readable straight away.
            Host.Engine.Ui.RefreshLayout();
        }

        /// <summary>
        /// Lays out again before reading, because a scroll or a hidden row changes the rectangles
        /// only through layout.
        /// </summary>
        public float RowTop(int i) { Host.Engine.Ui.RefreshLayout(); return Rows[i].Rect.Y; }
        /// <summary>
        /// The wheel acts on what lies under the pointer, so the pointer is put inside the view, at
        /// x 105 in its left margin, before the step. Positive notches scroll up, negative ones
        /// down.
        /// </summary>
        public void Wheel(float notches) { Host.Input.QueueWheel(notches); DragTo(Host, new Vector2(105, 250)).Step(); }
    }

    [Fact]
    public void RowsStackDownFromTheTopOfTheView()
    {
        var list = new List();
        // Rows come every 60 units: row 0 at 100, row 1 at 160, row 9 at 640.
        for (int i = 0; i < 10; i++) Assert.Equal(ViewTop + i * (RowHeight + Gap), list.RowTop(i));
        Assert.Equal(10 * RowHeight + 9 * Gap, list.View.ContentHeight);
        // A hidden row takes no room.
        list.Rows[1].gameObject.SetActive(false);
        Assert.Equal(ViewTop + RowHeight + Gap, list.RowTop(2));
        // Hiding a row removes its height and one gap, taking the content from 590 to 530.
        Assert.Equal(9 * RowHeight + 8 * Gap, list.View.ContentHeight);
    }

    [Fact]
    public void TheWheelScrollsWithinBothEnds()
    {
        var list = new List();
        list.Wheel(1); // up, at the top already
        Assert.Equal(0, list.View.Scroll);
        list.Wheel(-2);
        // One notch is worth 40 units, so two give 80.
        Assert.Equal(80, list.View.Scroll);
        Assert.Equal(ViewTop - 80, list.RowTop(0));
        // A hundred notches ask for 4000 units, and the scroll stops at 590 − 320 = 270.
        list.Wheel(-100);
        Assert.Equal(270, list.View.Scroll);
        // At the end the last row's bottom meets the view's bottom.
        Assert.Equal(ViewTop + ViewHeight, list.RowTop(9) + RowHeight);
        list.Wheel(100);
        Assert.Equal(0, list.View.Scroll);
    }

    [Fact]
    public void TheWheelOutsideTheViewScrollsNothing()
    {
        var list = new List();
        list.Host.Input.QueueWheel(-3);
        // The view ends at x 500, so this point is level with the list but outside it.
        DragTo(list.Host, new Vector2(700, 250)).Step();
        Assert.Equal(0, list.View.Scroll);
    }

    [Fact]
    public void AShortListDoesNotScroll()
    {
        // Three rows need 3 × 50 + 2 × 10 = 170 units, less than the 320 in view, which leaves a
        // scroll range of zero.
        var list = new List(rows: 3);
        list.Wheel(-5);
        Assert.Equal(0, list.View.Scroll);
        list.View.Scroll = 50; // set from code, and still kept within the content
        Assert.Equal(ViewTop, list.RowTop(0));
    }

    [Theory]
    [InlineData(105f)] // the list's own margin
    [InlineData(300f)] // on a row: the press becomes the list's once it moves
    public void ADragScrollsLikeAFingerAndStopsAtTheEnds(float x)
    {
        var list = new List();
        var host = list.Host;
        // At x 300 this lands on row 4, which spans 340 to 390, so that case starts on a button.
        Press(host, new Vector2(x, 380)).Step();
        DragTo(host, new Vector2(x, 280)).Step();
        // The content follows the pointer: 100 units up gives a scroll of 100.
        Assert.Equal(100, list.View.Scroll);
        // The pointer is far outside the view by now, yet the drag still belongs to the list and
        // is clamped at 270.
        DragTo(host, new Vector2(x, -400)).Step();
        Assert.Equal(270, list.View.Scroll);
        DragTo(host, new Vector2(x, 900)).Step();
        Assert.Equal(0, list.View.Scroll);
        Release(host, new Vector2(x, 900)).Step();
        // Once the press has turned into a drag, the row it began on must not count it as a click.
        Assert.Empty(list.Clicked);
    }

    [Fact]
    public void ATapOnARowStillClicksIt()
    {
        var list = new List();
        var host = list.Host;
        // The middle of row 2: its top is at 220, so y is 245.
        var at = new Vector2(300, list.RowTop(2) + 25);
        Press(host, at).Step();
        DragTo(host, at + new Vector2(0, 5)).Step(); // a finger's wobble is not a drag
        Release(host, at + new Vector2(0, 5)).Step();
        Assert.Equal(new[] { "Row2" }, list.Clicked);
        Assert.Equal(0, list.View.Scroll);
    }

    [Fact]
    public void RowsOutsideTheViewTakeNoClicks()
    {
        var list = new List();
        var host = list.Host;
        // Row 5 (400 to 450) runs past the bottom of the view (420); row 6 lies wholly below it.
        Assert.True(host.IsClickable("Row4"));
        Assert.False(host.IsClickable("Row6"));
        // The press is aimed at the row's own place, 460 to 510, where the view clips it away.
        host.PressAt("Row6").Step();
        Assert.Empty(list.Clicked);
        // The part of row 5 inside the view takes a click; the part below does not.
        host.ClickAt(new Vector2(300, 410)).Step();
        host.ClickAt(new Vector2(300, 430)).Step();
        Assert.Equal(new[] { "Row5" }, list.Clicked);

        // At scroll 270 row 0 sits at −170, above the view, and row 9 fills 370 to 420, just
        // inside it.
        list.Wheel(-100);
        Assert.False(host.IsClickable("Row0"));
        host.PressAt("Row0").Step();
        host.Click("Row9").Step();
        Assert.Equal(new[] { "Row5", "Row9" }, list.Clicked);
    }

    // ------------------------------------------------------------------ input field

    sealed class Form
    {
        public readonly HeadlessHost Host;
        public InputField Field = null!;
        public readonly List<string> Changes = new();

        public Form(int limit = 8, bool password = false)
        {
            Host = TestScene.Host(e =>
            {
                Field = At<InputField>(e, "Name", null, new Vector2(100, 100), new Vector2(300, 50), f => { f.CharacterLimit = limit; f.Password = password; });
                // Records the text after each change, so the list shows how often the handler ran
                // as well as the final value.
                Field.OnValueChanged(Changes.Add);
                // Gives the pointer a second control to press or release on, for the tests about
                // losing focus.
                At<Button>(e, "Elsewhere", null, new Vector2(600, 100), new Vector2(100, 50));
            });
        }

        /// <summary>
        /// The whole string arrives within one frame. Returning the form lets calls be chained, one
        /// frame each.
        /// </summary>
        public Form Type(string text) { Host.Type(text).Step(); return this; }
    }

    [Fact]
    public void AClickFocusesTheFieldAndTypingFillsIt()
    {
        var form = new Form();
        // Text typed without focus is dropped, not saved up: it does not appear once the field is
        // focused either.
        form.Type("lost");
        Assert.Equal("", form.Field.text); // not focused yet
        form.Host.Click("Name").Step();
        Assert.True(form.Field.IsFocused);
        form.Type("Ada").Type(" L");
        Assert.Equal("Ada L", form.Field.text);
        // One call per frame of typing, not one per character.
        Assert.Equal(new[] { "Ada", "Ada L" }, form.Changes);
    }

    [Fact]
    public void ThePressAndTheReleaseMustBothBeOnTheField()
    {
        var form = new Form();
        Press(form.Host, new Vector2(150, 120)).Step();
        // This point lies on the other button, so the gesture began on the field but did not end
        // there.
        Release(form.Host, new Vector2(650, 120)).Step();
        Assert.False(form.Field.IsFocused);
    }

    [Fact]
    public void AClickElsewhereTakesTheFocusAway()
    {
        var form = new Form();
        form.Host.Click("Name").Step();
        form.Host.Click("Elsewhere").Step();
        Assert.False(form.Field.IsFocused);
        form.Type("x");
        Assert.Equal("", form.Field.text);
    }

    /// <summary>
    /// Each string is typed in a single frame, so its characters and backspaces have to be applied
    /// in order. The limit counts UTF-16 units: seven letters plus an emoji of two units make nine,
    /// one over the limit of eight, and half an emoji must never be kept.
    /// </summary>
    [Theory]
    [InlineData("abcdefghij", "abcdefgh")]                // the limit
    [InlineData("abc\b\bxy", "axy")]                     // backspace
    [InlineData("\b\b", "")]                             // backspace on nothing
    [InlineData("a\tb\r\nc\u0001\u007fd\u001b", "abcd")] // other control characters are ignored
    [InlineData("héllo wörld", "héllo wö")]
    [InlineData("abcdefg\U0001F600", "abcdefg")]         // a character that does not fit whole is left out
    [InlineData("ab\U0001F600\b", "ab")]                 // backspace takes the whole character
    [InlineData("abcdefgh\bi", "abcdefgi")]              // room again after a backspace
    public void TypedTextIsKeptWithinTheLimitAndWhole(string typed, string kept)
    {
        var form = new Form(limit: 8);
        form.Host.Click("Name").Step();
        form.Type(typed);
        Assert.Equal(kept, form.Field.text);
    }

    [Fact]
    public void EachKeyPressArrivingInItsOwnFrameCountsTheSame()
    {
        var form = new Form(limit: 4);
        form.Host.Click("Name").Step();
        foreach (var ch in "abcde\b\bz") form.Type(ch.ToString());
        Assert.Equal("abz", form.Field.text);
        // Eight key presses give seven changes, because the "e" beyond the limit of 4 alters
        // nothing and so raises no call.
        Assert.Equal(new[] { "a", "ab", "abc", "abcd", "abc", "ab", "abz" }, form.Changes);
    }

    [Fact]
    public void PasswordModeShowsDotsAndKeepsTheText()
    {
        var form = new Form(password: true);
        form.Host.Click("Name").Step();
        form.Type("s3cr\U0001F600t");
        Assert.Equal("s3cr\U0001F600t", form.Field.text);
        // Six dots for seven UTF-16 units: the emoji counts as one character on screen.
        Assert.Equal("••••••", form.Field.DisplayText);
        // The mode affects only what is displayed, so switching it off shows the stored text
        // again.
        form.Field.Password = false;
        Assert.Equal("s3cr\U0001F600t", form.Field.DisplayText);
    }

    [Fact]
    public void AFieldNotInteractableTakesNoFocusAndNoText()
    {
        var form = new Form();
        form.Field.interactable = false;
        form.Host.Click("Name").Step();
        Assert.False(form.Field.IsFocused);
        form.Type("abc");
        Assert.Equal("", form.Field.text);

        // Made read-only while focused: the typing is refused and the focus let go.
        form.Field.interactable = true;
        form.Host.Click("Name").Step();
        form.Field.interactable = false;
        form.Type("abc");
        Assert.Equal("", form.Field.text);
        Assert.False(form.Field.IsFocused);
        // Covers both halves of the test: neither refused attempt may reach the change handler.
        Assert.Empty(form.Changes);
    }

    [Fact]
    public void AHiddenFieldTakesNoText()
    {
        var form = new Form();
        form.Host.Click("Name").Step();
        // The field is hidden while it holds the focus, so having been focused earlier is not
        // enough to receive text.
        form.Field.gameObject.SetActive(false);
        form.Type("abc");
        Assert.Equal("", form.Field.text);
    }

    // ------------------------------------------------------------------ slider

    sealed class Volume
    {
        public readonly HeadlessHost Host;
        public Slider Slider = null!;
        public Button Under = null!;
        public readonly List<float> Changes = new();
        public int UnderClicks;

        /// <summary>A 0..10 slider 400 wide at x 100, over a button that fills the same place.</summary>
        public Volume(bool interactable = true)
        {
            Host = TestScene.Host(e =>
            {
                // Created before the slider, so it lies beneath it and gets a press only when the
                // slider does not take it.
                Under = At<Button>(e, "Under", null, new Vector2(100, 100), new Vector2(400, 40));
                Under.OnClick(() => UnderClicks++);
                Slider = At<Slider>(e, "Volume", null, new Vector2(100, 100), new Vector2(400, 40), s => { s.maxValue = 10; s.interactable = interactable; });
                // Subscribed after the range has been set, so the set-up itself leaves no entries
                // in Changes.
                Slider.OnValueChanged(Changes.Add);
            });
        }

        public void DragAcross(params float[] xs)
        {
            // Needs at least one x. The press alone already moves the slider, so a single value
            // makes a complete gesture.
            Press(Host, new Vector2(xs[0], 120)).Step();
            foreach (var x in xs.Skip(1)) DragTo(Host, new Vector2(x, 400)).Step(); // the height of a drag does not matter
            // Let go at the last x but at height 400, below the slider and the button, so this
            // gesture never ends as a click on the button beneath.
            Release(Host, new Vector2(xs[^1], 400)).Step();
        }
    }

    [Fact]
    public void ADragSetsTheValueClampedToTheRange()
    {
        var v = new Volume();
        // The slider runs from x 100 to 500, so x 300 is halfway: (300 − 100) / 400 × 10 = 5.
        v.DragAcross(300);
        Assert.Equal(5, v.Slider.value, 4);
        v.DragAcross(200, 900);
        Assert.Equal(10, v.Slider.value);
        v.DragAcross(400, -50);
        Assert.Equal(0, v.Slider.value);
        // Two entries for each two-point drag, one from the press and one from the move. The
        // releases add none because the value stays the same; rounding hides float error.
        Assert.Equal(new[] { 5f, 2.5f, 10f, 7.5f, 0f }, v.Changes.Select(c => MathF.Round(c, 3)));
        Assert.Equal(0, v.UnderClicks);
    }

    [Fact]
    public void ASliderNotInteractableIgnoresDragsAndLetsThePressThrough()
    {
        var v = new Volume(interactable: false);
        // Code may still set the value while the user cannot. That set is a change too, so the log
        // is cleared before the drag.
        v.Slider.value = 4;
        v.Changes.Clear();
        // If the slider reacted, this would give 8.75 and then 1.25.
        v.DragAcross(450, 150);
        Assert.Equal(4, v.Slider.value);
        Assert.Empty(v.Changes);
        // A bar that only shows a value is not a control: the button beneath gets the click.
        v.Host.ClickAt(new Vector2(450, 120)).Step();
        Assert.Equal(4, v.Slider.value);
        // Just the click counts: the earlier drag also began over the button but was released away
        // from it.
        Assert.Equal(1, v.UnderClicks);
    }

    /// <summary>
    /// NaN compares false with every number, so a plain range check could let it through; it has to
    /// end at the minimum. The infinities go to the nearer end.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(-3f, 0f)]
    [InlineData(12f, 10f)]
    [InlineData(float.PositiveInfinity, 10f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(6.5f, 6.5f)]
    public void AValueFromCodeIsKeptInRange(float given, float kept)
    {
        var v = new Volume();
        v.Slider.value = given;
        Assert.Equal(kept, v.Slider.value);
        Assert.InRange(v.Slider.Normalized, 0, 1);
    }

    [Fact]
    public void MovingTheRangeBringsTheValueBackIntoIt()
    {
        var v = new Volume();
        v.Slider.value = 8;
        // Narrowing the range to 0..5 pulls the value from 8 to 5 and counts as a change.
        v.Slider.maxValue = 5;
        Assert.Equal(5, v.Slider.value);
        v.Slider.minValue = 6; // upside down: the value sits at the minimum, nothing throws
        Assert.Equal(6, v.Slider.value);
        // With the minimum 6 above the maximum 5 the span is negative, so the fraction has to be a
        // fixed 0 rather than a quotient.
        Assert.Equal(0, v.Slider.Normalized);
        Assert.Equal(new[] { 8f, 5f, 6f }, v.Changes);
    }

    // ------------------------------------------------------------------ toggle

    sealed class Switch
    {
        public readonly HeadlessHost Host;
        public Toggle Toggle = null!;
        public readonly List<bool> Changes = new();

        public Switch()
        {
            Host = TestScene.Host(e =>
            {
                Toggle = At<Toggle>(e, "Sound", null, new Vector2(100, 100), new Vector2(80, 40));
                // The toggle starts off, so the first recorded click is expected to be true.
                Toggle.OnValueChanged(Changes.Add);
            });
        }
    }

    [Fact]
    public void AClickFlipsTheToggleAndTellsItsHandlers()
    {
        var s = new Switch();
        s.Host.Click("Sound").Step();
        Assert.True(s.Toggle.isOn);
        s.Host.Click("Sound").Step();
        Assert.False(s.Toggle.isOn);
        Assert.Equal(new[] { true, false }, s.Changes);
    }

    [Fact]
    public void APressReleasedOffTheToggleLeavesIt()
    {
        var s = new Switch();
        Press(s.Host, new Vector2(120, 120)).Step();
        // The toggle ends at x 180, so this release is well outside it.
        Release(s.Host, new Vector2(400, 120)).Step();
        Assert.False(s.Toggle.isOn);
        Assert.Empty(s.Changes);
    }

    [Fact]
    public void AToggleNotInteractableIgnoresClicks()
    {
        var s = new Switch();
        s.Toggle.interactable = false;
        s.Host.Click("Sound").Step();
        Assert.False(s.Toggle.isOn);
        Assert.Empty(s.Changes);
    }

    [Fact]
    public void SettingWithoutNotifyTellsNoOne()
    {
        var s = new Switch();
        s.Toggle.SetIsOnWithoutNotify(true);
        Assert.True(s.Toggle.isOn);
        // The silent set has already made it true, so assigning the same value must not notify
        // either.
        s.Toggle.isOn = true; // no change, no call
        Assert.Empty(s.Changes);
        s.Host.Click("Sound").Step();
        Assert.False(s.Toggle.isOn);
        // Only the click is heard, and it flips from the silently set state, so the single entry
        // is false.
        Assert.Equal(new[] { false }, s.Changes);
    }

    // ------------------------------------------------------------------ button

    [Fact]
    public void AButtonClicksOnReleaseInsideAndNotWhenNotInteractable()
    {
        int clicks = 0, ups = 0;
        Button b = null!;
        var host = TestScene.Host(e =>
        {
            b = At<Button>(e, "Go", null, new Vector2(100, 100), new Vector2(200, 60));
            // OnClick returns the button, which lets the second handler be chained on.
            b.OnClick(() => clicks++).OnPointerUp(() => ups++);
        });
        host.Click("Go").Step();
        Assert.Equal((1, 1), (clicks, ups));
        // Released off the button: the pointer-up, not the click.
        Press(host, new Vector2(150, 130)).Step();
        Release(host, new Vector2(600, 130)).Step();
        Assert.Equal((1, 2), (clicks, ups));
        b.interactable = false;
        host.Click("Go").Step();
        // Once not interactable, the button reports neither the click nor the pointer-up.
        Assert.Equal((1, 2), (clicks, ups));
    }

    [Fact]
    public void AButtonReportsThePressAndEveryReleaseAfterIt()
    {
        int downs = 0, ups = 0;
        Button b = null!;
        var host = TestScene.Host(e =>
        {
            b = At<Button>(e, "Hold", null, new Vector2(100, 100), new Vector2(200, 60));
            b.OnPointerDown(() => downs++).OnPointerUp(() => ups++);
        });
        Press(host, new Vector2(150, 130)).Step();
        Assert.Equal((1, 0), (downs, ups));
        // Holding for five more frames must not repeat the press or end it.
        host.Step(5);
        Assert.Equal((1, 0), (downs, ups));
        // Let go somewhere else: the hold still ends.
        Release(host, new Vector2(600, 130)).Step();
        Assert.Equal((1, 1), (downs, ups));
        // A press that starts elsewhere and ends on it is no press of it.
        Press(host, new Vector2(600, 130)).Step();
        Release(host, new Vector2(150, 130)).Step();
        Assert.Equal((1, 1), (downs, ups));
        b.interactable = false;
        // The press is refused while not interactable, so the release that follows has nothing to
        // end and both counts stay at 1.
        Press(host, new Vector2(150, 130)).Step();
        Release(host, new Vector2(150, 130)).Step();
        Assert.Equal((1, 1), (downs, ups));
    }
}
