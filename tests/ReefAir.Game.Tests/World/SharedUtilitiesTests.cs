/*
 * Checks the static helpers that overwrite chosen components of a transform, the enum description
 * lookup and the desktop flag. Each transform test builds a scene in its own TestHost, calls a
 * helper on an object found by name and reads the transform back, so no state passes between
 * tests.
 */
using System.ComponentModel;
using System.Numerics;
using Brindle.EnumsExtensions;
using ReefAir.Engine.Testing;
using ReefAir.Game.World;
using static ReefAir.Game.World.Useful;

namespace ReefAir.Game.Tests.World;

public class SharedUtilitiesTests
{
    /// <summary>
    /// Named components take values from the front of the list 5, 7, 9, 11: XZ turns (1, 2, 3) into
    /// (5, 2, 7), so Z gets the second value, not the third. The undefined values 7 and -1 change
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(ElemName.X, 5f, 2f, 3f)]
    [InlineData(ElemName.Y, 1f, 5f, 3f)]
    [InlineData(ElemName.Z, 1f, 2f, 5f)]
    [InlineData(ElemName.XY, 5f, 7f, 3f)]
    [InlineData(ElemName.XZ, 5f, 2f, 7f)]
    [InlineData(ElemName.YZ, 1f, 5f, 7f)]
    [InlineData(ElemName.XYZ, 5f, 7f, 9f)]
    [InlineData((ElemName)7, 1f, 2f, 3f)]
    [InlineData((ElemName)(-1), 1f, 2f, 3f)]
    public void Local_position_overwrite_takes_the_named_components_in_order(ElemName elem, float x, float y, float z)
    {
        using var t = new TestHost();
        var go = t.Load(s => s.CreateObject("O")).Find("O")!;
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        ChangeTransformLocalPos(go, elem, 5, 7, 9, 11);
        Assert.Equal(new Vector3(x, y, z), go.Transform.LocalPosition);
    }

    [Fact]
    public void World_position_and_local_scale_overwrites()
    {
        using var t = new TestHost();
        var scene = t.Load(s =>
        {
            var p = s.CreateObject("P");
            p.Transform.LocalPosition = new Vector3(10, 0, 0);
            s.CreateObject("C", p.Transform);
        });
        var c = scene.Find("C")!;
        ChangeTransformPos(c, ElemName.X, 12);
        // The parent stands at x = 10, so world x 12 is stored as local 2.
        Assert.Equal(2f, c.Transform.LocalPosition.X, 5);
        Assert.Equal(12f, c.Transform.Position.X, 5);
        ChangeTransformLocalScale(c, ElemName.YZ, 4, 5);
        Assert.Equal(new Vector3(1, 4, 5), c.Transform.LocalScale);
    }

    public enum Store
    {
        [Description("google")] GooglePlay,
        Amazon,
    }

    /// <summary>
    /// A member without the attribute gives its name; 42, which no member has, gives its number as
    /// text.
    /// </summary>
    [Theory]
    [InlineData(Store.GooglePlay, "google")]
    [InlineData(Store.Amazon, "Amazon")]
    [InlineData((Store)42, "42")]
    public void Description_text_or_the_name_as_declared(Store value, string expected) =>
        Assert.Equal(expected, EnumUtils.GetDescription(value));

    [Fact]
    public void This_desktop_build_counts_as_a_desktop_app() => Assert.True(IsDesktopApp);
}
