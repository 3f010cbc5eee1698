namespace ReefAir.Game.Tests.Flight;

/// <summary>
/// The tutorial keeps its one instance class-wide and the flight model calls into whichever is set, so tests
/// that create a tutorial run alone, never beside another test's flight.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TutorialInstanceCollection
{
    public const string Name = "Tutorial instance";
}
