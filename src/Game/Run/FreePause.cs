using Trilane.Game.Track;
using Trilane.Platform;

namespace Trilane.Game.Run;

/// <summary>
/// Pause and leaving of the free-moving mode: the pause control and Escape freeze the world
/// (time scale 0) and pause the player, as the window's loss of the focus does; Escape or the
/// resume control go on; the menu control stores the mode's coins into the wallet and goes back
/// to the menu, and leaving the mode any other way (the game ending) stores them too.
/// </summary>
public sealed class FreePause : Behaviour
{
    public Player? Player;
    public Coin? Spawner;
    public GameObject? PanelPause;
    public string MenuScene = Menu.Ui.MenuScene;
    public bool IsPause;

    protected override void Update()
    {
        // A player who has left the window cannot steer: the mode stops until they resume it.
        if (!Input.HasFocus && !IsPause)
        {
            Log("the window lost the focus: free flight paused");
            Pause();
        }
        if (!Input.EscapeDown) return;
        if (IsPause) Resume();
        else Pause();
    }

    public void Pause()
    {
        if (IsPause) return;
        IsPause = true;
        Engine.Time.timeScale = 0;
        Player?.Pause();
        PanelPause?.SetActive(true);
    }

    public void Resume()
    {
        if (!IsPause) return;
        IsPause = false;
        PanelPause?.SetActive(false);
        Engine.Time.timeScale = 1;
        Player?.StopPause();
    }

    protected override void OnDestroy() => Spawner?.SaveCoin();

    public void BackToMenu()
    {
        Spawner?.SaveCoin();
        // A scene change keeps the time scale: the menu must not start frozen.
        Engine.Time.timeScale = 1;
        Engine.LoadScene(MenuScene);
    }
}
