/*
 * Drives the run scene through six phases and compares it with tables of what each control does,
 * which are covered, which are hidden and which captions are shown. Enter builds a run and brings
 * it to a phase; a test then clicks, presses or inspects, and steps a frame where a click needs
 * one to take effect. The theory data comes from the same tables, so a new entry becomes a new
 * case. Effects also serves as the full list of reachable buttons, so a button added to the scene
 * has to be entered in a table too.
 */
using Trilane.Game.Run;
using Trilane.Game.Scenes;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Run;

namespace Trilane.Tests.Scenes;

/// <summary>
/// Every control of the shipped run scene, in every state a player meets, clicked as a player
/// would: through the hit test at its centre. A control that is shown must do its one job; one
/// that is hidden or lies under a panel must do nothing; and no other control may be in reach.
/// </summary>
[Collection("Scenes")]
public class LevelControlsTests
{
    /// <summary>
    /// Every member needs a way in and a check in Enter, and an entry in Covered, Hidden and
    /// Captions, since the tests index or walk those by phase.
    /// </summary>
    public enum Phase { Running, Offer, Countdown, Paused, Resuming, Dead }

    /// <summary>
    /// The wallet has to cover the first price, or there would be no offer to enter. The purchase
    /// check below expects 1000 - 200 = 800.
    /// </summary>
    const int Wallet = 1000, FirstPrice = 200;

    /// <summary>A run with lane buttons and a wallet that affords the first offer, brought to a phase.</summary>
    static RunFixture Enter(Phase phase, int language = 0)
    {
        var run = new RunFixture(prefs: p => { CoinWallet.Write(p, Wallet); p.SetInt(PrefKeys.Lang, language); }, tune: t => t with { PointVel = 0 });
        run.Step(2);
        switch (phase)
        {
            case Phase.Offer: run.RunOutOfEnergy(); break;
            case Phase.Countdown: run.RunOutOfEnergy().Click("Bt_Buy"); break;
            case Phase.Paused: run.Key("escape"); break;
            // The first escape pauses the run and the second starts the resume countdown.
            case Phase.Resuming: run.Key("escape").Key("escape").Step(); break;
            case Phase.Dead: run.RunOutOfEnergy().Click("Bt_NoContinue"); break;
        }
        var mp = run.Mp;
        // Checks the flags together with what is on screen, so a setup that stops short fails here
        // under the name of its phase, not later as a puzzling result of some control.
        bool reached = phase switch
        {
            Phase.Running => mp.IsLive && !mp.IsPause && run.TimeScale == 1,
            Phase.Offer => mp.IsInDecision && run.Shown("PanelContinue"),
            Phase.Countdown => mp.HasToCount && run.Shown("TS"),
            Phase.Paused => mp.IsPause && run.Shown("PanelPause"),
            Phase.Resuming => mp.IsWaiting && run.Shown("TS"),
            Phase.Dead => mp.IsDead && run.Shown("PanelDead"),
            _ => false,
        };
        Assert.True(reached, $"the run did not reach {phase}");
        return run;
    }

    /// <summary>What each control in reach does in each phase, checked a frame after its click.</summary>
    static readonly Dictionary<(Phase, string), Action<RunFixture, MovePlayer>> Effects = new()
    {
        [(Phase.Running, "Bt_Pause")] = (run, mp) =>
        {
            Assert.True(mp.IsPause);
            // Pausing freezes the clock itself, which is why leaving the pause by any route has to
            // bring the time scale back to 1.
            Assert.Equal(0f, run.TimeScale);
            Assert.True(run.Shown("PanelPause"));
            Assert.True(run.LaneButtonsHidden);
        },
        [(Phase.Running, "Bt_Right")] = (run, mp) => Moved(run, "SwipeRight", lane: 0),
        [(Phase.Running, "Bt_Left")] = (run, mp) => Moved(run, "SwipeLeft", lane: 2),

        [(Phase.Offer, "Bt_Buy")] = (run, mp) =>
        {
            Assert.Equal(Wallet - FirstPrice, run.Wallet);
            Assert.True(mp.HasToCount);
            Assert.False(run.Shown("PanelContinue"));
            Assert.True(run.Shown("TS"));
            // A paid continuation starts with full energy.
            Assert.Equal(1f, mp.Energy);
        },
        [(Phase.Offer, "Bt_NoContinue")] = (run, mp) =>
        {
            Assert.True(mp.IsDead);
            Assert.True(run.Shown("PanelDead"));
            // Declining costs nothing: the whole 1000 is still there.
            Assert.Equal(Wallet, run.Wallet);
            Assert.Equal(1f, run.TimeScale);
        },

        [(Phase.Countdown, "Bt_Right")] = (run, mp) => Moved(run, "SwipeRight", lane: 0),
        [(Phase.Countdown, "Bt_Left")] = (run, mp) => Moved(run, "SwipeLeft", lane: 2),
        // No pause over a paid continuation's countdown.
        [(Phase.Countdown, "Bt_Pause")] = (run, mp) =>
        {
            Assert.False(mp.IsPause || mp.IsWaiting);
            Assert.True(mp.HasToCount);
            Assert.False(run.Shown("PanelPause"));
        },

        [(Phase.Paused, "Bt_Resume")] = (run, mp) =>
        {
            // This button resumes at once: both flags are clear one frame after the click and no
            // countdown shows.
            Assert.False(mp.IsPause || mp.IsWaiting);
            Assert.Equal(1f, run.TimeScale);
            Assert.False(run.Shown("PanelPause") || run.Shown("TS"));
            Assert.True(run.LaneButtonsShown);
        },
        [(Phase.Paused, "Bt_ResumeCountdown")] = (run, mp) =>
        {
            // The run stays paused, with time at 0, while the countdown runs; only the panel gives
            // way to the countdown display. IsPause alone therefore does not tell whether the
            // panel is open.
            Assert.True(mp.IsPause && mp.IsWaiting);
            Assert.Equal(0f, run.TimeScale);
            Assert.False(run.Shown("PanelPause"));
            Assert.True(run.Shown("TS"));
        },
        [(Phase.Paused, "Bt_PauseRestart")] = (run, mp) =>
        {
            // mp is the player from before the click, so a different one now proves that the scene
            // was loaded anew.
            Assert.NotSame(mp, run.Mp);
            Assert.Equal(1f, run.TimeScale);
            Assert.False(run.Mp.IsPause);
        },
        [(Phase.Paused, "Bt_PauseMenu")] = (run, mp) =>
        {
            // The time scale outlives the scene change, so a menu opened from a paused run would
            // stand still if it were left at 0.
            Assert.Equal(1f, run.TimeScale);
            Assert.False(mp.IsPause);
            // The menu opened; on this fresh store it goes straight on to the language choice.
            Assert.Contains(run.Engine.SceneName, new[] { "Game", "Cf_Language" });
        },
        [(Phase.Paused, "Bt_Sound")] = (run, mp) =>
        {
            // The stored value runs opposite to the field: "true" under this key means the sound
            // is off, while vol is then false.
            Assert.False(mp.vol);
            Assert.Equal("true", run.Prefs.GetString(PrefKeys.Vol));
            Assert.True(run.Shown("SoundOff"));
            Assert.False(run.Shown("SoundOn") || run.Shown("Sounds"));
            // Switching the sound leaves the pause panel open.
            Assert.True(mp.IsPause && run.Shown("PanelPause"));
        },

        // Pressed again while the resume countdown runs, the pause control lets it run.
        [(Phase.Resuming, "Bt_Pause")] = (run, mp) =>
        {
            Assert.True(mp.IsWaiting);
            Assert.False(run.Shown("PanelPause"));
            Assert.True(mp.voll < 1f);
            Assert.Equal(0f, run.TimeScale);
        },

        [(Phase.Dead, "Bt_Restart")] = (run, mp) =>
        {
            Assert.NotSame(mp, run.Mp);
            Assert.False(run.Mp.IsDead);
            Assert.Equal(1f, run.TimeScale);
        },
        [(Phase.Dead, "Bt_Menu")] = (run, mp) =>
        {
            // The menu opened; on this fresh store it goes straight on to the language choice.
            Assert.Contains(run.Engine.SceneName, new[] { "Game", "Cf_Language" });
        },
    };

    /// <summary>Controls shown in a phase but under a panel, so out of a player's reach.</summary>
    static readonly Dictionary<Phase, string[]> Covered = new()
    {
        [Phase.Running] = Array.Empty<string>(),
        [Phase.Offer] = new[] { "Bt_Pause" },
        [Phase.Countdown] = Array.Empty<string>(),
        [Phase.Paused] = new[] { "Bt_Pause" },
        [Phase.Resuming] = Array.Empty<string>(),
        [Phase.Dead] = new[] { "Bt_Pause" },
    };

    /// <summary>Controls hidden in a phase; a press where they sit must not reach them.</summary>
    static readonly Dictionary<Phase, string[]> Hidden = new()
    {
        [Phase.Running] = Array.Empty<string>(),
        [Phase.Offer] = new[] { "Bt_Right", "Bt_Left" },
        [Phase.Countdown] = Array.Empty<string>(),
        [Phase.Paused] = new[] { "Bt_Right", "Bt_Left" },
        [Phase.Resuming] = new[] { "Bt_Right", "Bt_Left", "Bt_Resume", "Bt_Sound" },
        [Phase.Dead] = new[] { "Bt_Resume", "Bt_Sound" },
    };

    static void Moved(RunFixture run, string trigger, int lane)
    {
        // Compares the whole list of moves, so a second trigger or one to the other side fails as
        // well.
        Assert.Equal(new[] { trigger }, run.Moves);
        // Lanes are numbered from the right: 0 is the right lane and 2 the left, so a single move
        // from the middle lane, 1, ends in one of these.
        Assert.Equal(lane, run.Mp.colon);
    }

    public static TheoryData<Phase, string> Controls()
    {
        var data = new TheoryData<Phase, string>();
        // Built from the keys of Effects, so no control can have an expected effect that goes
        // untested.
        foreach (var (phase, control) in Effects.Keys) data.Add(phase, control);
        return data;
    }

    [Theory]
    [MemberData(nameof(Controls))]
    public void EachControlInReachDoesItsJob(Phase phase, string control)
    {
        using var run = Enter(phase);
        // Taken before the click, because a restart replaces run.Mp and the effect needs the old
        // player to compare with.
        var before = run.Mp;
        // The click alone is not enough; the effects are stated for the state one frame later.
        run.Click(control).Step();
        Effects[(phase, control)](run, before);
        Assert.Empty(run.DeadTriggers);
    }

    [Theory]
    [InlineData(Phase.Running)]
    [InlineData(Phase.Offer)]
    [InlineData(Phase.Countdown)]
    [InlineData(Phase.Paused)]
    [InlineData(Phase.Resuming)]
    [InlineData(Phase.Dead)]
    public void OnlyTheTablesControlsAreInReach(Phase phase)
    {
        using var run = Enter(phase);
        // Takes the active, enabled buttons from the scene and not from the tables, so a button
        // nobody listed is found too.
        var shown = run.Engine.FindComponents<Button>().Where(b => b.isActiveAndEnabled).Select(b => b.gameObject.name).ToList();
        // Splits the shown buttons by the hit test: those that pass must match Effects, and the
        // rest must match Covered. Both sides are sorted the same way because Assert.Equal
        // compares sequences in order.
        var inReach = shown.Where(run.Host.IsClickable).OrderBy(n => n, StringComparer.Ordinal);
        var expected = Effects.Keys.Where(k => k.Item1 == phase).Select(k => k.Item2).OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(expected, inReach);
        Assert.Equal(Covered[phase].OrderBy(n => n, StringComparer.Ordinal), shown.Where(n => !run.Host.IsClickable(n)).OrderBy(n => n, StringComparer.Ordinal));

        // Each lies wholly on the screen and on the card or holder it belongs to.
        var screen = new RectF(0, 0, Widget.CanvasWidth, Widget.CanvasHeight);
        foreach (var name in expected)
        {
            var control = run.Host.Get<Button>(name);
            Assert.True(Inside(control.Rect, screen), $"{name} at {control.Rect} runs off the screen");
            // A control without a parent, or whose parent has no Widget, is checked against the
            // screen alone.
            var holder = control.gameObject.transform.parent?.gameObject.GetComponent<Widget>();
            if (holder != null) Assert.True(Inside(control.Rect, holder.Rect), $"{name} at {control.Rect} runs off {holder.gameObject.name} at {holder.Rect}");
        }
    }

    /// <summary>
    /// Allows 0.01 on each side for float rounding: with an outer edge at 100, an inner edge at
    /// 100.005 passes and one at 100.02 does not.
    /// </summary>
    static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f && inner.X + inner.W <= outer.X + outer.W + 0.01f && inner.Y + inner.H <= outer.Y + outer.H + 0.01f;

    /// <summary>The texts a player reads in each phase, beyond the numbers.</summary>
    static readonly Dictionary<Phase, string[]> Captions = new()
    {
        [Phase.Running] = new[] { "Score" },
        [Phase.Offer] = new[] { "Continua", "BuyContinue", "NoThanks" },
        [Phase.Countdown] = new[] { "GetReady" },
        [Phase.Paused] = new[] { "PauseTitle", "ResumeNow", "ResumeCountdown", "RestartRun", "BackToMenu", "SoundLabel" },
        [Phase.Resuming] = new[] { "GetReady" },
        [Phase.Dead] = new[] { "GameOver", "InfoStringEnergy", "Score", "CoinsRun", "Wallet", "Restart", "Menu" },
    };

    public static TheoryData<Phase, int> PhasesAndLanguages()
    {
        var data = new TheoryData<Phase, int>();
        // Six phases in two languages make twelve cases; the number is the index into each
        // localized text.
        foreach (var phase in Enum.GetValues<Phase>()) { data.Add(phase, 0); data.Add(phase, 1); }
        return data;
    }

    [Theory]
    [MemberData(nameof(PhasesAndLanguages))]
    public void EachPhaseShowsItsTextsInThePlayersLanguage(Phase phase, int language)
    {
        using var run = Enter(phase, language);
        // Whole label texts are collected, so a caption counts only if some label reads exactly
        // that; one joined with a number in the same label would not be found.
        var shown = run.Engine.FindComponents<Label>().Where(l => l.isActiveAndEnabled).Select(l => l.text).ToHashSet();
        foreach (var key in Captions[phase])
            Assert.True(shown.Contains(Localized.Get(key)[language]), $"\"{Localized.Get(key)[language]}\" ({key}) is not shown in {phase}");
    }

    public static TheoryData<Phase, string> OutOfReach()
    {
        var data = new TheoryData<Phase, string>();
        // Three covered and ten hidden controls give thirteen cases; phases with an empty list add
        // none.
        foreach (var (phase, names) in Covered) foreach (var n in names) data.Add(phase, n);
        foreach (var (phase, names) in Hidden) foreach (var n in names) data.Add(phase, n);
        return data;
    }

    [Theory]
    [MemberData(nameof(OutOfReach))]
    public void AControlOutOfReachDoesNotRespond(Phase phase, string control)
    {
        using var run = Enter(phase);
        // Confirms that the control is out of reach before pressing, so the test cannot pass on a
        // control that was reachable but happened to do nothing.
        Assert.False(run.Host.IsClickable(control));
        var before = Snapshot(run);
        var mp = run.Mp;
        // Presses the spot where the control sits, so whatever lies there gets the press; that
        // must not change anything in the snapshot either.
        run.PressWhere(control).Step();
        // A reloaded scene could give an equal snapshot, so the player object itself is compared
        // as well.
        Assert.Same(mp, run.Mp);
        Assert.Equal(before, Snapshot(run));
    }

    /// <summary>What a click could change, leaving out the countdowns that run on by themselves.</summary>
    static string Snapshot(RunFixture run)
    {
        var mp = run.Mp;
        // An object that is not found counts as not shown, the same as an inactive one.
        var panels = new[] { "PanelContinue", "PanelPause", "PanelDead", "SoundOff" }
            .Where(n => run.Engine.FindObject(n)?.activeSelf == true);
        // Joined into one string, so a failed comparison shows which value changed. The pending
        // scene is included to catch a scene change that was requested but has not happened yet.
        return string.Join(" ", new object[]
        {
            $"pause={mp.IsPause}", $"waiting={mp.IsWaiting}", $"decision={mp.IsInDecision}", $"dead={mp.IsDead}",
            $"counting={mp.HasToCount}", $"scale={run.TimeScale}", $"wallet={run.Wallet}", $"vol={mp.vol}",
            $"moves={string.Join(",", run.Moves)}", $"lane={mp.colon}", $"requests={mp.SwipeRight},{mp.SwipeLeft}",
            $"shown={string.Join(",", panels)}", $"pending={run.Engine.PendingScene}",
        });
    }
}
