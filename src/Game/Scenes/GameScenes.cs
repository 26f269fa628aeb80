using Trilane.Platform;

namespace Trilane.Game.Scenes;

/// <summary>The game's scenes by name and build index.</summary>
public static class GameScenes
{
    /// <summary>The scene the desktop opens when none is named.</summary>
    public const string First = Level.LevelScene.Name;

    public static SceneRegistry Create(GameSetup? setup = null)
    {
        var s = setup ?? GameSetup.Default;
        var r = new SceneRegistry();
        r.Register("Demo", null, DemoScene.Build);
        r.Register(Level.LevelScene.Name, null, e => Level.LevelScene.Build(e, s));
        r.Register(LeaderBoard.LeaderBoardScene.Name, LeaderBoard.LeaderBoardScene.BuildIndex, e => LeaderBoard.LeaderBoardScene.Build(e, s));
        r.Register(Account.AccountScene.Name, Account.AccountScene.BuildIndex, e => Account.AccountScene.Build(e, s));
        return r;
    }
}
