using QEV2.Events;

namespace QEV2;

/// <summary>
/// The advert client's four events for one host. Adding and removing a handler is atomic (the compiler's
/// event accessors swap the handler list with a compare-and-exchange), so handlers may come and go from any
/// thread; the client raises them on the main thread.
/// </summary>
public sealed class XPBEvents
{
    public event EventHandler<EventAdArgs>? OnAdReceived;

    public event EventHandler? OnAdFailedToLoad;

    public event EventHandler? OnAdShown;

    public event EventHandler? OnAdHidden;

    internal void RaiseReceived(object sender, EventAdArgs args) => OnAdReceived?.Invoke(sender, args);

    internal void RaiseFailedToLoad(object sender) => OnAdFailedToLoad?.Invoke(sender, EventArgs.Empty);

    internal void RaiseShown(object sender) => OnAdShown?.Invoke(sender, EventArgs.Empty);

    internal void RaiseHidden(object sender) => OnAdHidden?.Invoke(sender, EventArgs.Empty);
}
