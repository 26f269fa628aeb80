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
