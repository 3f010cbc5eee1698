namespace ReefAir.Game.CrossPromo;

/// <summary>One screen of the main feed during a selection: its number and one entry per game eligible on it.</summary>
public sealed class XPB_Grouping
{
    public int ScreenID;

    /// <summary>The slot letter of each eligible entry; only their number is used.</summary>
    public List<string> SlotIDs = [];
}
