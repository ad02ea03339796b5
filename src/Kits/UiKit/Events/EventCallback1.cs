namespace UiKit;

/// <summary>A UI event handler that receives the event's context: sender, initiator, data and pointer.</summary>
public delegate void EventCallback1(EventContext context);
