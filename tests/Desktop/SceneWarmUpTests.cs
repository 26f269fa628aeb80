using Trilane.Desktop;
using Trilane.Game.Menu;
using Trilane.Game.Run;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Level;
using Trilane.Game.Track;
using Trilane.Platform;

namespace Trilane.Tests.Desktop;

[Collection("Scenes")]
public sealed class SceneWarmUpTests
{
    [Fact]
    public async Task TheRunScenesWarmUpCoversWhatItsFirstFramesRunAndNotTheOtherScenes()
    {
        using var host = new HeadlessHost(GameScenes.Create(), new MemoryPreferences()).Load("Level");
        var types = SceneWarmUp.TypesFor(host.Engine).ToHashSet();
        // The engine and the window loop.
        Assert.Contains(typeof(Trilane.Platform.Engine), types);
        Assert.Contains(typeof(DesktopHost), types);
        // The scene's own components, and what its templates build and carry.
        Assert.Contains(typeof(MovePlayer), types);
        Assert.Contains(typeof(SpawnManager), types);
        Assert.Contains(typeof(LevelTemplates), types);
        Assert.Contains(typeof(Obsatcle), types);
        Assert.Contains(typeof(EffectLife), types);
        Assert.Contains(typeof(Tuning), types);
        // Waiting tasks are classes of their own, nested in their component.
        Assert.Contains(types, t => t.DeclaringType == typeof(MovePlayer) && t.Name.Contains("EndAnim"));
        // The menu's code is left to the later warm-up.
        Assert.DoesNotContain(typeof(Ui), types);
        await SceneWarmUp.Start(host.Engine).WaitAsync(TimeSpan.FromMinutes(2));
    }
}
