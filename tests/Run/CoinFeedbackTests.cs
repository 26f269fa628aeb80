using System.Numerics;
using Trilane.Platform;
using Trilane.Tests.Free;

namespace Trilane.Tests.Run;

/// <summary>
/// A coin taken shows at once, in the run and in the free-flight mode: a sparkle at the runner, a
/// pop of the coin count in the HUD, and the pickup sound written to the debug log.
/// </summary>
[Collection("Scenes")]
public sealed class CoinFeedbackTests
{
    const string SoundLine = "sound: pickup";

    [Fact]
    public void ACoinTakenInARunSparklesAtTheRunnerPopsTheCountAndSounds()
    {
        using var run = new RunFixture(frameTime: 1 / 60f);
        run.Step(10);
        var count = run.Host.Get<Label>("TextCoin");
        var icon = run.Host.Get<Image>("CoinIcon");
        Assert.Equal(1f, count.Scale);
        Assert.False(Shows(run.Obj("CoinSparkle")));
        Assert.DoesNotContain(SoundLine, run.Host.Log.Lines);

        run.Touch("Coin");
        run.Step(4);
        Assert.Equal(1, run.Mp.coin);
        Assert.True(count.Scale > 1.2f, $"the count is drawn at {count.Scale}");
        Assert.True(icon.Scale > 1.2f, $"the coin icon is drawn at {icon.Scale}");
        var sparkle = run.Obj("CoinSparkle");
        Assert.True(Shows(sparkle));
        // At the runner: the lane it stands in, just above it.
        var runner = run.Obj("Player").transform.position;
        Assert.InRange(sparkle.transform.position.Z - runner.Z, -0.5f, 0.5f);
        Assert.InRange(sparkle.transform.position.X - runner.X, -1f, 1f);
        Assert.Single(run.Host.Log.Lines, l => l == SoundLine);

        // It is over within a second, and another coin shows again.
        run.Step(60);
        Assert.Equal(1f, count.Scale, 3);
        Assert.Equal(1f, icon.Scale, 3);
        Assert.False(Shows(sparkle));
        run.Touch("Coin");
        run.Step(4);
        Assert.True(count.Scale > 1.2f);
        Assert.True(Shows(sparkle));
        Assert.Equal(2, run.Host.Log.Lines.Count(l => l == SoundLine));
    }

    [Fact]
    public void ACoinCaughtInFreeFlightSparklesAtTheBodyPopsTheCountAndSounds()
    {
        using var f = new FreeFixture();
        f.Step(5);
        var count = f.Host.Get<Label>("CoinObject");
        var icon = f.Host.Get<Image>("CoinMark");
        var sparkle = f.Host.Object("CoinSparkle");
        Assert.Equal(1f, count.Scale);
        Assert.False(Shows(sparkle));

        var at = f.BodyAt;
        f.Place(0, new Vector2(at.X, at.Y));
        f.Step(4);
        Assert.True(count.Scale > 1.2f, $"the count is drawn at {count.Scale}");
        Assert.True(icon.Scale > 1.2f, $"the coin mark is drawn at {icon.Scale}");
        Assert.True(Shows(sparkle));
        Assert.InRange(Vector3.Distance(sparkle.transform.position, f.BodyAt), 0, 2.5f);
        Assert.Single(f.Host.Log.Lines, l => l == SoundLine);

        f.Step(50);
        Assert.Equal(1f, count.Scale, 3);
        Assert.False(Shows(sparkle));
    }

    /// <summary>Whether any part of the sparkle is drawn at a visible size.</summary>
    static bool Shows(GameObject sparkle) => Parts(sparkle).Any(m => m.isActiveAndEnabled && m.transform.lossyScale.Length() > 0.05f);

    static IEnumerable<MeshRenderer> Parts(GameObject root)
    {
        foreach (var c in root.Components) if (c is MeshRenderer m) yield return m;
        foreach (var child in root.transform.Children)
            foreach (var m in Parts(child.gameObject)) yield return m;
    }
}
