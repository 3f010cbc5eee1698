using System.Numerics;
using ReefAir.Engine.Rendering;

namespace ReefAir.Engine.Tests.Rendering;

public sealed class RenderItemTests
{
    // An item around (100, 0, 0): a box 20 × 4 × 10 m (extents 10, 2, 5) inside a sphere of radius 12, the sphere
    // alone, or neither. The renderer leaves out detail that has faded by an item's nearest point, so a distance
    // that comes out too long leaves it out where it still shows.
    public static TheoryData<string, Vector3, Vector3, float, float> Cases => new()
    {
        { "eye inside the box", new Vector3(95f, 1f, -4f), new Vector3(10f, 2f, 5f), 12f, 0f },
        { "eye straight above the box", new Vector3(104f, 50f, 3f), new Vector3(10f, 2f, 5f), 12f, 48f },
        { "eye off one side", new Vector3(60f, 0f, 0f), new Vector3(10f, 2f, 5f), 12f, 30f },
        // The corner (110, 2, 5) is 3, 4 and 12 m from the eye along the axes.
        { "eye off a corner", new Vector3(113f, 6f, 17f), new Vector3(10f, 2f, 5f), 12f, 13f },
        { "sphere only, eye outside", new Vector3(100f, 0f, 40f), Vector3.Zero, 12f, 28f },
        { "sphere only, eye inside", new Vector3(100f, 0f, 5f), Vector3.Zero, 12f, 0f },
        { "no bounds", new Vector3(5000f, 0f, 0f), Vector3.Zero, float.PositiveInfinity, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_nearest_distance_is_to_the_box_where_known_else_to_the_sphere(string name, Vector3 eye, Vector3 extents, float radius, float expected)
    {
        var item = new RenderItem(new Mesh(), new Material(), Matrix4x4.Identity, 0, new Vector3(100f, 0f, 0f), radius, true, true, null) { Extents = extents };

        Assert.True(MathF.Abs(item.NearestDistance(eye) - expected) < 1e-3f, $"{name}: {item.NearestDistance(eye)} m, not {expected}");
    }
}
