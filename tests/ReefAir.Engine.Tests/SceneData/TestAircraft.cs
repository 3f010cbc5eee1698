using System.Numerics;
using ReefAir.Engine.SceneData;

namespace ReefAir.Engine.Tests.SceneData;

public enum TypeSurf
{
    Flaps = 0,
    Aileron = 1,
    Rudder = 2,
    Elevator = 3,
    Airbrake = 4,
}

public enum TypeAxis
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>A component with a field of every kind scene files set, shaped like the game's flight model.</summary>
public sealed class TestAircraft : Component
{
    [SceneField] private float maxSpeed = 900f;
    [SceneField] private ControlSurface[] controlSurfaces = [];
#pragma warning disable CS0169, IDE0044, IDE0051 // present only so that a file naming it is refused
    private float notScene;
#pragma warning restore CS0169, IDE0044, IDE0051

    public int Count;
    public double Ratio;
    public bool Flag;
    public string? Label = "default";
    public TypeSurf Surf;
    public Vector3 Offset;
    public Vector2 Stick;
    public Quaternion Tilt = Quaternion.Identity;
    public ColorRgba Tint;
    public List<int> Numbers = [];
    public float[] Weights = [];
    public GameObject? gearParentObject;
    public TestWheel? steerableWheel;
    public Component? anyWheel;
    public Transform? Pivot;
    public TestMesh? Mesh;
    public Marker? Tag;
    public GameObject[] Routes = [];

    public float MaxSpeed => maxSpeed;

    public IReadOnlyList<ControlSurface> ControlSurfaces => controlSurfaces;

    public string Readonly => "fixed";

    /// <summary>What Awake saw: proves fields and references were set before it ran.</summary>
    public string AwakeSaw { get; private set; } = "";

    public int Awakes { get; private set; }

    protected internal override void Awake()
    {
        Awakes++;
        AwakeSaw = $"speed {maxSpeed}, gear {gearParentObject?.Name}, wheel radius {steerableWheel?.radius}";
    }

    /// <summary>A reference-type record nested in its component, as the flight model's movable parts are.</summary>
    public sealed class ControlSurface
    {
        public TypeSurf Surface;
        public Transform? Trans;
        public TypeAxis Axis;
        public float Angle;
    }
}
