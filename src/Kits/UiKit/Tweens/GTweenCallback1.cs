namespace UiKit;

/// <summary>A tweener callback that receives the tweener: its current value, its target and its state.</summary>
public delegate void GTweenCallback1(GTweener tweener);
