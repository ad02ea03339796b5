using EngineCore;

namespace UiKit;

/// <summary>A piece of text in one colour, as the colour markup splits a text; no colour means the field's own.</summary>
public readonly record struct MarkupSpan(string Text, Color? Color);
