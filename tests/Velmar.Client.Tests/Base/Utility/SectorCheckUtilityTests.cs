using System.Numerics;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Utility;

[Collection(RuntimeCollection.Name)]
public class SectorCheckUtilityTests
{
    private static readonly Vector3 Forward = new(0, 0, 1);

    public static IEnumerable<object[]> Cases =>
    [
        // centre, direction, radius, full angle, target, inside
        [Vector3.Zero, Forward, 5f, 90f, new Vector3(0, 0, 3), true],
        [Vector3.Zero, Forward, 5f, 90f, new Vector3(0, 0, 5), true],              // on the radius
        [Vector3.Zero, Forward, 5f, 90f, new Vector3(0, 0, 5.01f), false],
        [Vector3.Zero, Forward, 5f, 0f, new Vector3(0, 0, 2), true],               // on the edge of the angle
        [Vector3.Zero, Forward, 5f, 91f, new Vector3(1, 0, 1), true],
        [Vector3.Zero, Forward, 5f, 89f, new Vector3(1, 0, 1), false],
        [Vector3.Zero, Forward, 5f, 90f, new Vector3(0, 0, -1), false],            // behind
        [Vector3.Zero, Forward, 5f, 270f, new Vector3(1, 0, -0.5f), true],
        [new Vector3(10, 0, 0), Forward, 5f, 0f, new Vector3(10, 0, 0), true],      // at the centre, any angle
        [Vector3.Zero, Vector3.Zero, 5f, 0f, new Vector3(3, 4, 0), true],          // no direction: within the radius
        [Vector3.Zero, Vector3.Zero, 4.9f, 0f, new Vector3(3, 4, 0), false],
        [Vector3.Zero, new Vector3(0, 10, 0), 9f, 60f, new Vector3(0, 4, 0.1f), true], // the direction's length does not matter
        [Vector3.Zero, Forward, 5f, 92f, new Vector3(0, 3, 3), true],              // the height counts for the angle
        [Vector3.Zero, Forward, 5f, 88f, new Vector3(0, 3, 3), false],
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Targets_are_inside_within_the_radius_and_half_the_angle(Vector3 centre, Vector3 direction, float radius, float angle, Vector3 target, bool inside) =>
        Assert.Equal(inside, SectorCheckUtility.IsInSector(centre, direction, radius, angle, target));
}
