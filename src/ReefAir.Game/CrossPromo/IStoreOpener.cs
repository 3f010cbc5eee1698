namespace ReefAir.Game.CrossPromo;

/// <summary>Opens a promoted game's store page with the platform. Implementations open only addresses that <see cref="StoreAddress.IsOpenable"/> accepts.</summary>
public interface IStoreOpener
{
    /// <summary>Asks the platform to open <paramref name="address"/>; false when it was refused or could not be handed over.</summary>
    bool Open(string address);
}
