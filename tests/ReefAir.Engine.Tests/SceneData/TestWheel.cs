/*
 * Gives references a second component type, with radius 0.5 unless set.
 */
namespace ReefAir.Engine.Tests.SceneData;

public sealed class TestWheel : Component
{
    public float radius = 0.5f;
}
