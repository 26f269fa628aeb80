using System.Numerics;
using Trilane.Platform;

namespace Trilane.Tests.Engine;

/// <summary>Keyboard focus over a small canvas: which controls take it, in what order, and what Enter does.</summary>
public sealed class FocusNavigatorTests
{
    sealed record Made(List<string> Pressed, Button Covered, GameObject Cover);

    static (HeadlessHost Host, Made Made) Scene(bool enabled = true)
    {
        Made made = null!;
        var host = TestScene.Host(e =>
        {
            e.Ui.Navigation.Enabled = enabled;
            var pressed = new List<string>();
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
            cover.Add<Image>(w => { w.Anchor = Vector2.Zero; w.Pivot = Vector2.Zero; w.Offset = new Vector2(580, 280); w.Size = new Vector2(200, 100); w.BlocksPointer = true; });
            made = new Made(pressed, covered, cover);
        }, frameTime: 1f / 60f);
        return (host, made);
    }

    static string? Focused(HeadlessHost h) => h.Engine.Ui.Navigation.Focused?.gameObject.name;

    [Fact]
    public void TabWalksTheReachableControlsInReadingOrderAndWraps()
    {
        var (h, _) = Scene();
        using var _h = h;
        h.Step();
        Assert.Equal(new[] { "A", "B", "C" }, h.Engine.Ui.Navigation.Candidates().Select(w => w.gameObject.name));
        var seen = new List<string?>();
        for (int i = 0; i < 4; i++) { h.PressKey("tab").Step(); seen.Add(Focused(h)); }
        Assert.Equal(new[] { "A", "B", "C", "A" }, seen);
        h.KeyDown("shift").Step().PressKey("tab").Step();
        Assert.Equal("C", Focused(h));
    }

    [Fact]
    public void ArrowsMoveToTheNearestControlInTheirDirection()
    {
        var (h, _) = Scene();
        using var _h = h;
        h.PressKey("down").Step();
        Assert.Equal("A", Focused(h));
        h.PressKey("right").Step();
        Assert.Equal("B", Focused(h));
        h.PressKey("down").Step();
        Assert.Equal("C", Focused(h));
        h.PressKey("up").Step();
        Assert.Equal("A", Focused(h));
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
        h.PressKey("tab").Step().PressKey("right").Step();
        Assert.Equal("A", Focused(h));
    }

    [Fact]
    public void ASceneThatDoesNotOptInIgnoresTheKeys()
    {
        var (h, made) = Scene(enabled: false);
        using var _h = h;
        h.PressKey("tab").Step().PressKey("enter").Step().PressKey("enter").Step();
        Assert.Null(Focused(h));
        Assert.Empty(made.Pressed);
    }
}
