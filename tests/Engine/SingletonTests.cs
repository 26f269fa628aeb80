/*
 * Checks that a static reference set in Awake ends up on the newest instance, both for objects
 * built with the scene and for one instantiated from a template later.
 */
using System.Numerics;
using Trilane.Platform;

namespace Trilane.Tests.Engine;

[Collection("Scenes")]
public class SingletonTests
{
    sealed class Single : Behaviour
    {
        public static Single? Istance { get; private set; }
        public int Number;
        /// <summary>
        /// Each new instance overwrites the reference, so creation order decides it: 2 after the
        /// scene, then 3.
        /// </summary>
        protected override void Awake() => Istance = this;
    }

    [Fact]
    public void TheLastInstanceCreatedHoldsTheClassWideReference()
    {
        var host = TestScene.Host(e =>
        {
            e.Create("one").Add<Single>(s => s.Number = 1);
            e.Create("two").Add<Single>(s => s.Number = 2);
        });
        Assert.Equal(2, Single.Istance!.Number);
        var copy = new Template("three", e => { var g = e.Create("three"); g.Add<Single>(s => s.Number = 3); return g; });
        host.Engine.Instantiate(copy, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(3, Single.Istance!.Number);
    }
}
