using Engine;

namespace Orvane;

/// <summary>Reports an analytics event from a scene without code: at start, or when a button calls <see cref="TrackEvent"/>.</summary>
public sealed class EasyTrackEvent : Behaviour
{
    public enum EventAction { None = 0, TrackEvent = 1 }

    public EventAction actionAtStart = EventAction.None;
    public string eventName = "";

    protected override void Start()
    {
        if (actionAtStart == EventAction.TrackEvent && !string.IsNullOrEmpty(eventName)) OrvaneApi.Analytics?.TrackEvent(eventName);
    }

    public void TrackEvent(string name) => OrvaneApi.Analytics?.TrackEvent(name);
}
