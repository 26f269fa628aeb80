using System.Numerics;
using Trilane.Desktop.Rendering;

namespace Trilane.Tests.Desktop.Rendering;

public class ViewVolumeTests
{
    // An eye 4 units up at the origin, looking down +x with a 60° field of view; the fog ends at 100.
    static readonly Vector3 Eye = new(0, 4, 0);

    static ViewVolume Volume()
    {
        var view = Matrix4x4.CreateLookAt(Eye, Eye + Vector3.UnitX, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 16f / 9f, 0.01f, 1000f);
        return new ViewVolume(view * projection, Eye, 100);
    }

    [Theory]
    [InlineData(20, 4, 0, 1, true)]       // straight ahead
    [InlineData(-5, 4, 0, 1, false)]      // behind the eye
    [InlineData(-5, 4, 0, 6, true)]       // behind, but big enough to reach into view
    [InlineData(10, 4, 40, 1, false)]     // far off to the side
    [InlineData(10, 4, 40, 30, true)]     // to the side, its edge inside the view
    [InlineData(10, 60, 0, 2, false)]     // high above the view
    [InlineData(0.5, 4, 0, 0.1, true)]    // just in front of the eye
    [InlineData(1200, 4, 0, 5, false)]    // beyond the far plane
    public void SpheresAreKeptExactlyWhenTheyReachIntoTheFrustum(float x, float y, float z, float r, bool inside)
    {
        Assert.Equal(inside, Volume().InFrustum(new Vector3(x, y, z), r));
    }

    [Theory]
    [InlineData(150, -8, 0, 10, true)]    // far and low: pure horizon colour on the horizon-coloured ground
    [InlineData(150, -3, 0, 5, true)]     // its top (2) just below the eye (4)
    [InlineData(95, -8, 0, 10, false)]    // its near edge is still inside the fog's reach
    [InlineData(150, 30, 0, 10, false)]   // far but above the eye: the sky behind it is not the fog colour (the sun)
    [InlineData(150, 0, 0, 5, false)]     // its top (5) rises above the eye
    public void FogHidesOnlyWhatIsWhollyBeyondItsEndAndBelowTheEye(float x, float y, float z, float r, bool hidden)
    {
        var centre = new Vector3(x, y, z);
        Assert.True(Volume().InFrustum(centre, r));
        Assert.Equal(hidden, Volume().HiddenByFog(centre, r));
        Assert.Equal(!hidden, Volume().Shows(centre, r));
    }
}
