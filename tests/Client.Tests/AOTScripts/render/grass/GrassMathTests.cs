/*
 * Pins the arithmetic behind the grass layout: the snapped capture centre, the buffer capacity,
 * the grid with its thread groups, and the test for a usable spacing. The tests call GrassMath's
 * static functions directly and need no scene or device. Zero, negative and non-finite inputs
 * appear as rows with a defined result.
 */
using System.Numerics;
using Client.AOTScripts.render.grass;
using Engine.Mathematics;

namespace Client.Tests.AOTScripts.render.grass;

public sealed class GrassMathTests
{
    /// <summary>
    /// Snapping goes down, not towards zero: -0.5 / 10 = -0.05 floors to -1, so the centre is -10.
    /// Exact multiples such as 30 stay where they are.
    /// </summary>
    [Theory]
    [InlineData(23.7f, 10f, 20f)]
    [InlineData(-0.5f, 10f, -10f)]
    [InlineData(29.99f, 10f, 20f)]
    [InlineData(30f, 10f, 30f)]
    [InlineData(-10f, 10f, -10f)]
    // A threshold that cannot snap leaves the centre on the camera instead of dividing by zero.
    [InlineData(23.7f, 0f, 23.7f)]
    [InlineData(23.7f, -5f, 23.7f)]
    public void TheCaptureCentreSnapsDownToAMultipleOfTheThreshold(float camera, float threshold, float centre) =>
        Assert.Equal(centre, GrassMath.Snap(camera, threshold), 4);

    [Theory]
    [InlineData(2f, 2_000_000)]
    [InlineData(1.5f, 1_500_000)]
    [InlineData(0.001f, 1000)]
    [InlineData(16f, GrassMath.MaxElements)]
    // Past what a buffer can hold: bounded, so the buffer is always made.
    [InlineData(16.5f, GrassMath.MaxElements)]
    [InlineData(1000f, GrassMath.MaxElements)]
    [InlineData(float.PositiveInfinity, GrassMath.MaxElements)]
    // Below one position, or no number at all: nothing to place.
    [InlineData(0.0000009f, 0)]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    [InlineData(float.NaN, 0)]
    public void CapacityInMillionsTruncatesToAnElementCountWithinWhatABufferHolds(float millions, int elements) =>
        Assert.Equal(elements, GrassMath.ElementCount(millions));

    [Fact]
    public void ABoxOf621UnitsAtHalfAUnitSpacingIs1242CellsAnd156GroupsASide()
    {
        // The minimum corner is 3 - 310.5 = -307.5 in x and -7 - 310.5 = -317.5 in z, which at
        // half a unit gives start cells -615 and -635.
        var box = new Bounds(new Vector3(3f, 0f, -7f), new Vector3(621f, 40f, 621f));

        var (gx, gz) = GrassMath.GridSize(box, 0.5f);
        var (sx, sz) = GrassMath.GridStart(box, 0.5f);

        Assert.Equal((1242, 1242), (gx, gz));
        // 155 groups of 8 cells would cover 1240 and miss two, so the count rounds up to 156.
        Assert.Equal((156, 156), (GrassMath.ThreadGroups(gx), GrassMath.ThreadGroups(gz)));
        Assert.Equal(((int)MathF.Floor(-307.5f / 0.5f), (int)MathF.Floor(-317.5f / 0.5f)), (sx, sz));
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0f, false)]
    [InlineData(-0.5f, false)]
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, false)]
    public void OnlyAPositiveFiniteSpacingLaysOutAGrid(float spacing, bool usable) =>
        Assert.Equal(usable, GrassMath.IsUsableSpacing(spacing));
}
