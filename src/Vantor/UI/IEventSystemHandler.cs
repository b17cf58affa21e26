namespace Vantor.UI;

/// <summary>The base of the interfaces through which components receive events of the event system.</summary>
public interface IEventSystemHandler
{
}
