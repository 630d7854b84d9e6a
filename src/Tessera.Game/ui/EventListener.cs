using Tessera.Engine;

namespace Tessera;

public enum CustomEvent { ButtonClick = 0, ButtonDown = 1, ButtonUp = 2 }

/// <summary>What a relayed event's receiver learns: the listener that relayed it and its user data.</summary>
public sealed class EventInfo
{
    public EventListener? caller;
    public object? userData;
}

public sealed class EventData
{
    public string stringData = "";
}

/// <summary>
/// Relays a UI event of its element (click, press or release, as <see cref="eventType"/> says) as a named
/// message to another object, found by reference or by name.
/// </summary>
public sealed class EventListener : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public GameObject? target;
    public string targetByUniqueName = "";
    public CustomEvent eventType = CustomEvent.ButtonClick;
    public string callback = "";
    public object? userData;

    public void HandleEvent(CustomEvent _eventType)
    {
        if (target is null)
        {
            target = GameObject.Find(targetByUniqueName);
            Debug.LogDetail("targetByUniqueName is: " + (target?.name ?? ""));
        }
        if (target is not null && !string.IsNullOrEmpty(callback) && _eventType == eventType)
            Messages.SendRequired(target, callback, new EventInfo { caller = this, userData = userData });
        else
            Debug.LogWarning("cannot handle event");
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (eventType == CustomEvent.ButtonClick) HandleEvent(CustomEvent.ButtonClick);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (eventType == CustomEvent.ButtonDown) HandleEvent(CustomEvent.ButtonDown);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (eventType == CustomEvent.ButtonUp) HandleEvent(CustomEvent.ButtonUp);
    }
}
