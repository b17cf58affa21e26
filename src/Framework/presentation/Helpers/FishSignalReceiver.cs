using Vantor;

/// <summary>
/// Relays a text notification to its listeners, in the order they were added. Scripts call
/// <see cref="OnReceive"/>, or content binds it (to a timeline signal through <see cref="SignalManager"/>, or to an
/// animation event).
/// </summary>
public class FishSignalReceiver : Behaviour
{
    /// <summary>The listeners, in the order of addition (one may be there more than once).</summary>
    public ReciverDelegate? Recivers;

    /// <summary>A listener of notifications.</summary>
    public delegate void ReciverDelegate(string notification);

    /// <summary>Calls every listener with <paramref name="notification"/>.</summary>
    public void OnReceive(string notification) => Recivers?.Invoke(notification);

    /// <summary>Adds a listener at the end.</summary>
    public void AddReceiver(ReciverDelegate listener) => Recivers += listener;

    /// <summary>Removes the last occurrence of a listener.</summary>
    public void RemoveReceiver(ReciverDelegate listener) => Recivers -= listener;

    public void RemoveAllReceiver() => Recivers = null;
}
