namespace UiKit;

/// <summary>A tweener callback that needs nothing passed.</summary>
public delegate void GTweenCallback();
