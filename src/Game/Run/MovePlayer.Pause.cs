using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Run;

// Pause, the resume countdown, leaving the run and the in-run sound switch.
public sealed partial class MovePlayer
{
    public void Pause2()
    {
        // No pause over a continue offer or its countdown.
        if (isShowing) return;
        if (Engine.Time.timeScale == 1)
        {
            SetDetector(false);
            SetLaneButtons(false);
            IsPause = true;
            Engine.Time.timeScale = 0;
            PanelPause?.SetActive(true);
        }
        else
        {
            // Pressed again while paused: count down, still frozen, then resume.
            PanelPause?.SetActive(false);
            IsWaiting = true;
        }
    }

    /// <summary>
    /// The window has lost the focus. A run that plays stops as the pause control stops it; a
    /// resume countdown under way goes back to the pause panel; either way it stays paused until
    /// the player resumes. An offer and the continue countdown hold where they are meanwhile,
    /// and a run that a bought continuation sets going again stops at once.
    /// </summary>
    void HoldWhileAway()
    {
        if (IsDead || isShowing) return;
        if (IsWaiting)
        {
            IsWaiting = false;
            voll = 1.0f;
            TS?.SetActive(false);
            PanelPause?.SetActive(true);
        }
        else if (!IsPause && Engine.Time.timeScale == 1)
        {
            Log("the window lost the focus: run paused");
            Pause2();
        }
    }

    void ResumeCountdownStep()
    {
        if (CountdownStep(ref voll)) FinishPause();
    }

    public void FinishPause()
    {
        IsWaiting = false;
        voll = 1.0f;
        SetDetector(true);
        Engine.Time.timeScale = 1;
        IsPause = false;
        SetLaneButtons(true);
    }

    public void exitPause()
    {
        Engine.Time.timeScale = 1;
        PanelPause?.SetActive(false);
        IsWaiting = false;
        voll = 1.0f;
        SetDetector(true);
        IsPause = false;
        SetLaneButtons(true);
    }

    // The panels' controls decide whether the time scale is restored first.
    public void Restart(string Lv) => Engine.LoadScene(Lv);

    public void LoadLevel(string Name) => Engine.LoadScene(Name);

    public void LoadVolume()
    {
        volstring = Prefs.GetString(PrefKeys.Vol);
        vol = volstring == "";
        for (int i = 0; i < 2 && i < Sound.Count; i++) Sound[i]?.SetActive(vol);
        NoVolume?.SetActive(!vol);
    }

    public void ChangeVolume()
    {
        if (vol)
        {
            vol = false;
            Settings.Of(Engine).SoundOff = true;
        }
        else
        {
            vol = true;
            Settings.Of(Engine).SoundOff = false;
        }
        LoadVolume();
    }
}
