using Trilane.Platform;

namespace Trilane.Game.Scenes;

/// <summary>The game's scenes by name and build index.</summary>
public static class GameScenes
{
    /// <summary>The scene the desktop opens when none is named: the start screen, which moves on to the menu.</summary>
    public const string First = Start.StartScene.Name;

    public static SceneRegistry Create(GameSetup? setup = null)
    {
        // The setup is read when a scene is built, not here: the desktop asks for the names alone
        // before its window opens, and reading the data files then would hold the window up.
        GameSetup S() => setup ?? GameSetup.Default;
        var r = new SceneRegistry();
        r.Register(Start.StartScene.Name, Start.StartScene.BuildIndex, e => Start.StartScene.Build(e, S()));
        r.Register(MainMenu.MenuScene.Name, MainMenu.MenuScene.BuildIndex, e => MainMenu.MenuScene.Build(e, S()));
        r.Register(Language.LanguageScene.Name, null, Language.LanguageScene.Build);
        r.Register("Demo", null, DemoScene.Build);
        r.Register(Level.LevelScene.Name, null, e => Level.LevelScene.Build(e, S()));
        r.Register(LeaderBoard.LeaderBoardScene.Name, LeaderBoard.LeaderBoardScene.BuildIndex, e => LeaderBoard.LeaderBoardScene.Build(e, S()));
        r.Register(Account.AccountScene.Name, Account.AccountScene.BuildIndex, e => Account.AccountScene.Build(e, S()));
        r.Register(Tutorial.TutorialScene.Name, null, Tutorial.TutorialScene.Build);
        r.Register(Manage.ManageScene.Name, null, e => Manage.ManageScene.Build(e, S()));
        r.Register(Free.FreeScene.Name, null, e => Free.FreeScene.Build(e, S()));
        return r;
    }
}
