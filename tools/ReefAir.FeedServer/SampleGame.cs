namespace ReefAir.FeedServer;

/// <summary>One made-up game of the sample feed: where it sits, its name on the banner and its colours.</summary>
internal sealed record SampleGame(int Screen, char Slot, string Name, string Package, uint Top, uint Bottom);
