using System.Numerics;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Level;
using Trilane.Game.Track;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Track;

/// <summary>
/// The shipped run with its real spawner: a coin trail and an obstacle may share a lane at the same
/// moment, and the coin must never be drawn inside the obstacle.
/// </summary>
[Collection("Scenes")]
public sealed class CoinsClearOfCratesTests
{
    /// <summary>A runner that neither dies nor runs dry, so the waves go on into the late phase.</summary>
    static readonly Tuning Endless = Tuning.Default with { life = 1_000_000, EnergVel = 0 };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void NoCoinIsEverDrawnInsideAnObstacle(int seed)
    {
        using var prefs = TempPrefs.Create();
        prefs.SetInt(Game.State.PrefKeys.Control, 1);
        using var host = new HeadlessHost(GameScenes.Create(new GameSetup { Tuning = Endless }), prefs, seed).Load(LevelScene.Name);
        int coinFrames = 0, sharedLane = 0;
        for (int frame = 0; frame < 60 * 75; frame++)
        {
            host.Step();
            var obstacles = Live(host, LevelTemplates.ObstacleTag);
            foreach (var coin in Live(host, LevelTemplates.CoinTag))
            {
                coinFrames++;
                // The coin itself stays where the spawner put it: only its picture may move.
                Assert.Equal(0, coin.transform.position.Y, 3);
                foreach (var obstacle in obstacles)
                {
                    if (MathF.Abs(coin.transform.position.Z - obstacle.transform.position.Z) > 0.5f) continue;
                    // Farther apart than any coin and obstacle are long: nothing to draw over.
                    if (MathF.Abs(coin.transform.position.X - obstacle.transform.position.X) > 3) continue;
                    sharedLane++;
                    foreach (var (centre, radius) in Spheres(coin))
                        foreach (var (lo, hi) in Boxes(obstacle))
                            Assert.False(Touches(centre, radius, lo, hi),
                                $"frame {frame}: a coin at {coin.transform.position} is drawn inside the obstacle at {obstacle.transform.position}");
                }
            }
        }
        // The case this is about did come up.
        Assert.True(coinFrames > 1000, $"only {coinFrames} coin frames");
        Assert.True(sharedLane > 0, "no coin met an obstacle in its lane");
    }

    static List<GameObject> Live(HeadlessHost host, string tag) =>
        host.Engine.Objects.Where(o => !o.IsDestroyed && !o.IsDestroyRequested && o.activeInHierarchy && o.tag == tag).ToList();

    static IEnumerable<MeshRenderer> Meshes(GameObject root)
    {
        foreach (var c in root.Components) if (c is MeshRenderer m) yield return m;
        foreach (var child in root.transform.Children)
            foreach (var m in Meshes(child.gameObject)) yield return m;
    }

    /// <summary>Each drawn part of a coin as the sphere that holds it, whichever way it is turned.</summary>
    static IEnumerable<(Vector3, float)> Spheres(GameObject coin) =>
        Meshes(coin).Select(m =>
        {
            var s = m.transform.lossyScale;
            return (m.transform.position, 0.5f * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        });

    /// <summary>Each drawn part of an obstacle as its box (obstacles are never turned).</summary>
    static IEnumerable<(Vector3, Vector3)> Boxes(GameObject obstacle) =>
        Meshes(obstacle).Select(m => (m.transform.position - m.transform.lossyScale / 2, m.transform.position + m.transform.lossyScale / 2));

    static bool Touches(Vector3 centre, float radius, Vector3 lo, Vector3 hi) =>
        Vector3.DistanceSquared(Vector3.Clamp(centre, lo, hi), centre) < radius * radius;
}
