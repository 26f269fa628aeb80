using Trilane.Game.Run;
using Trilane.Platform;

namespace Trilane.Game.Scenes.Free;

/// <summary>Connects the free-moving mode's parts: every field and every control's handler, in one place.</summary>
public static class FreeWiring
{
    public const string MenuScene = Menu.Ui.MenuScene;

    public static void Wire(FreeParts parts, Tuning tune)
    {
        var (_, world, spawner, chime, sounds, pickup, hud) = parts;
        var e = spawner.Engine;

        spawner.CoinsTexture = hud.CoinIcons.Select(i => (GameObject?)i).ToList();
        spawner.SpawnPoint = world.SpawnPoints.Select(p => (Transform?)p).ToList();
        spawner.CoinPrefab = parts.Templates.InSpawnerOrder.Select(t => (Template?)t).ToList();
        spawner.CoinObject = hud.Coins;
        spawner.CoinTime = tune.FreeCoinTime;
        spawner.camera1 = world.Camera;

        hud.Feedback.Count = () => spawner.Coins;
        hud.Feedback.Sparkle = world.CoinSparkle;
        hud.Feedback.Pop = hud.CoinPop;

        chime.Spawner = spawner;
        chime.Sound = pickup;
        // "vol" holds "true" while the player has switched the sound off.
        sounds.SetActive(e.Prefs.GetString(State.PrefKeys.Vol) == "");

        // The body slides along the edges of the controls and the cards rather than flying behind them.
        world.Bounds.KeepClear = new List<Widget> { hud.Up, hud.Down, hud.Left, hud.Right, hud.Pause };
        world.Bounds.KeepClear.AddRange(hud.Cards);
        world.Bounds.Radius = FreeWorld.BodyRadius;

        var player = world.Player;
        var pause = hud.PanelPause.transform.parent!.gameObject.Add<FreePause>(p =>
        {
            p.Player = player;
            p.Spawner = spawner;
            p.PanelPause = hud.PanelPause;
            p.MenuScene = MenuScene;
        });

        // Press and hold: a press sets the direction, the release (wherever it happens) ends it.
        hud.Up.OnPointerDown(player.ButtonUp).OnPointerUp(player.noVertical);
        hud.Down.OnPointerDown(player.ButtonDown).OnPointerUp(player.noVertical);
        hud.Left.OnPointerDown(player.ButtonLeft).OnPointerUp(player.noHorizontal);
        hud.Right.OnPointerDown(player.ButtonRight).OnPointerUp(player.noHorizontal);

        hud.Pause.OnClick(pause.Pause);
        hud.Resume.OnClick(pause.Resume);
        hud.Menu.OnClick(pause.BackToMenu);
    }
}
