namespace UiKit;

/// <summary>A UI event handler that needs no details of the event.</summary>
public delegate void EventCallback0();
