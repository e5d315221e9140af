/*
 * Checks that each setter returns a vector with one component replaced.
 */
using System.Numerics;
using Xunit;

namespace Tolk.Utils.Tests;

public class VectorExtensionTests
{
    [Fact]
    public void SettersReplaceOneComponentOfACopy()
    {
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(9, 2, 3), v.SetX(9));
        Assert.Equal(new Vector3(1, 9, 3), v.SetY(9));
        Assert.Equal(new Vector3(1, 2, 9), v.SetZ(9));
        // Unchanged after three calls, so a caller must use the returned vector.
        Assert.Equal(new Vector3(1, 2, 3), v);

        var w = new Vector2(1, 2);
        Assert.Equal(new Vector2(9, 2), w.SetX(9));
        Assert.Equal(new Vector2(1, 9), w.SetY(9));
    }
}
