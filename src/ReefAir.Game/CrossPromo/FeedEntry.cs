namespace ReefAir.Game.CrossPromo;

/// <summary>One checked entry of the banner feed's "slots": the three values the banner manager reads.</summary>
public sealed record FeedEntry(string SlotId, string AdUrl, string ImgUrl)
{
    /// <summary>The screen number, 1 to 9: the second-to-last character of the slot id (checked on parsing).</summary>
    public int Screen => SlotId[^2] - '0';

    /// <summary>The slot's own letter within its screen.</summary>
    public char Slot => SlotId[^1];
}
