using ReefAir.Engine;

namespace ReefAir.Game.Routes;

/// <summary>One route: its rings, its landing area and its "Start"/"CamPosStart" markers live below it.</summary>
public sealed class FlightRoute : Component
{
    /// <summary>Shown by the menus before the flight.</summary>
    public string BriefingText = "";
}
