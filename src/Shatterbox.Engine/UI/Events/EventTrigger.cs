using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.UI.Events;

/// <summary>Handlers for an element's pointer events, added at run time by code that does not own the
/// element: a tool puts one on the on-screen fire button when it becomes the tool in hand and removes it
/// again when it leaves. Each entry names one event and carries listeners; every entry for an event runs,
/// in list order, whenever the element (or a child without a handler of its own) receives it. The
/// handlers get the pointer that caused the event, so two fingers on one element are told apart by
/// <see cref="PointerEventData.pointerId"/>. Drags are not taken: they go on to the parents as if the
/// trigger were not there. Entries belong to the code that added them and a template copy starts with
/// none. Main thread only.</summary>
public sealed class EventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>One event and its listeners.</summary>
    public sealed class Entry
    {
        public EventTriggerType eventID = EventTriggerType.PointerClick;

        public readonly UIEvent<PointerEventData> callback = new();
    }

    /// <summary>The entries; add, remove or clear them at any time (a change made while an event is being
    /// handled applies from the next event).</summary>
    [NonCopied] public List<Entry> triggers = [];

    /// <summary>Adds an entry for <paramref name="eventID"/> with one listener and returns it.</summary>
    public Entry Add(EventTriggerType eventID, Action<PointerEventData> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var entry = new Entry { eventID = eventID };
        entry.callback.AddListener(listener);
        triggers.Add(entry);
        return entry;
    }

    public void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);

    public void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);

    public void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);

    public void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);

    public void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);

    private void Execute(EventTriggerType id, PointerEventData eventData)
    {
        if (triggers.Count == 0) return;
        // A listener may change the list; the entries present when the event came are the ones that run.
        var entries = triggers.ToArray();
        foreach (var entry in entries)
        {
            if (entry is not null && entry.eventID == id) entry.callback.Invoke(eventData);
        }
    }
}
