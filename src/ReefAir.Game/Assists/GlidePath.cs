namespace ReefAir.Game.Assists;

/// <summary>Where the aircraft is against the glide path, for the instruments.</summary>
/// <param name="OnFinal">Lined up with the runway, in front of it and within the final's distance.</param>
/// <param name="AngleError">Degrees above (+) or below (−) the glide path, seen from the aim point.</param>
/// <param name="CrossTrack">Metres right (+) or left (−) of the extended centreline.</param>
/// <param name="Distance">Metres to go to the aim point, along the runway.</param>
public readonly record struct GlidePath(bool OnFinal, float AngleError, float CrossTrack, float Distance);
