/*
 * Checks the life of a coin pickup: it slides left, is collected on touching the body, and expires
 * after ten seconds. Each test loads the scene in its own FreeFixture, runs a frame so the scene
 * is up, then creates a pickup from the spawner's templates and steps on at 0.02 s a frame. A
 * collection is read from the destroyed object, the spawner's count or the chime.
 */
using System.Numerics;
using Trilane.Game.Track;
using Trilane.Platform;

namespace Trilane.Tests.Free;

[Collection("Scenes")]
public class CoinPickupTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 5)]
    [InlineData(2, 10)]
    public void APickupOnTheBodyIsCollectedInItsFirstFrame(int prefab, int worth)
    {
        using var f = new FreeFixture(p => Trilane.Game.State.CoinWallet.Write(p, 40));
        f.Step();
        var at = f.BodyAt;
        var go = f.Place(prefab, new Vector2(at.X, at.Y));
        f.Step();
        Assert.True(go.IsDestroyed);
        Assert.Equal(40 + worth, f.Spawner.Coins);
        // The label follows the count a frame late, and the spawner steps before the pickup.
        f.Step(2);
        Assert.Equal((40 + worth).ToString(), f.Host.Get<Label>("CoinObject").text);
        // Nothing reaches the wallet until it is stored.
        Assert.Equal(40, f.Wallet);
    }

    [Fact]
    public void APickupSlidesLeftAtItsVelocityAndIsGoneAfterTenSeconds()
    {
        using var f = new FreeFixture();
        f.Step();
        // At y 7.2 it passes clear of the resting body and can live out its time; the count of 0
        // at the end confirms that.
        var go = f.Place(0, new Vector2(12, 7.2f));
        f.Step();
        var pickup = go.GetComponent<CoinPickup>()!;
        Assert.Equal(f.Tuning.FreeCoinVelocity, pickup.velocity);
        Assert.Equal(new Vector2(-f.Tuning.FreeCoinVelocity, 0), go.GetComponent<Rigidbody2D>()!.velocity);
        float x = go.transform.position.X;
        f.Step(25);
        Assert.Equal(x - f.Tuning.FreeCoinVelocity * 25 * FreeFixture.Frame, go.transform.position.X, 3);
        Assert.Equal(7.2f, go.transform.position.Y);

        // The first frame above was at t = 0; ten seconds later it goes.
        f.Step(500 - 27);
        // 1 + 1 + 25 + 473 = 500 frames have run, so the clock stands at 499 × 0.02 = 9.98 s; two
        // more frames carry it past ten.
        Assert.False(go.IsDestroyed);
        f.Step(2);
        Assert.True(go.IsDestroyed);
        Assert.Equal(0, f.Spawner.Coins);
    }

    [Fact]
    public void APausedPickupIsStillCollected()
    {
        using var f = new FreeFixture();
        f.Step();
        var go = f.Place(1, new Vector2(6, 0));
        f.Step();
        var pickup = go.GetComponent<CoinPickup>()!;
        pickup.PauseCoin();
        go.GetComponent<Rigidbody2D>()!.velocity = Vector2.Zero;
        f.Step(5);
        // Still exactly on its spot: the first frame set the velocity after that frame's physics
        // step, and it was zeroed before the next one.
        Assert.Equal(new Vector2(6, 0), new Vector2(go.transform.position.X, go.transform.position.Y));
        var at = f.BodyAt;
        go.transform.position = at;
        f.Step();
        Assert.True(go.IsDestroyed);
        Assert.Equal(5, f.Spawner.Coins);
    }

    [Fact]
    public void TheBodyFlyingIntoASlidingPickupCollectsIt()
    {
        using var f = new FreeFixture();
        f.Step();
        var at = f.BodyAt;
        // The body flies right while the pickup slides left, so the gap of 10 must close within
        // 100 frames, or 2 s.
        f.Place(2, new Vector2(at.X + 10, at.Y));
        f.Host.KeyDown("d");
        Assert.True(f.Host.StepUntil(() => f.Spawner.Coins == 10, 100));
        Assert.Empty(f.Pickups);
    }

    [Fact]
    public void WithNoSpawnerAPickupStaysRatherThanLosingItsCoins()
    {
        using var f = new FreeFixture();
        f.Step();
        // Taken before the spawner goes, since Place reads the templates from the spawner.
        var template = f.Spawner.CoinPrefab[0]!;
        f.Engine.Destroy(f.Host.Object("CoinSpawner"));
        f.Step();
        Assert.Null(Coin.singleton);
        var go = f.Engine.Instantiate(template, f.BodyAt, Quaternion.Identity);
        go.GetComponent<CoinPickup>()!.PauseCoin();
        f.Step(3);
        Assert.False(go.IsDestroyed);
        Assert.True(go.GetComponent<CoinPickup>()!.Collide);
        // Three frames of contact log a single line, not one a frame.
        Assert.Single(f.Host.Log.Lines, l => l.Contains("no coin spawner"));
    }

    [Fact]
    public void TheChimeSoundsForEachCollection()
    {
        using var f = new FreeFixture();
        f.Step();
        var chime = f.Host.Get<AudioSource>("Pickup");
        var at = f.BodyAt;
        f.Place(0, new Vector2(at.X, at.Y));
        f.Step(2);
        Assert.Equal(1, chime.PlayCount);
    }
}
