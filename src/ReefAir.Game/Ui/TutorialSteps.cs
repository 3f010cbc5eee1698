namespace ReefAir.Game.Ui;

/// <summary>The tutorial's steps; the value is also the index of the step's hint object.</summary>
public enum TutorialSteps
{
    Throttle = 0,
    SpeedCheck = 1,
    JoystickPull = 2,
    Overall = 3,
    ThrottleToZero = 4,
    AirBrakesOn = 5,
    SpeedCheckLanding = 6,
    LandingGear = 7,
    ReduceHeight = 8,
}
