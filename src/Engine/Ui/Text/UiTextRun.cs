namespace Engine.Ui;

/// <summary>A stretch of a text's plain characters in one colour; a null colour is the text field's own.</summary>
public readonly record struct UiTextRun(int Start, int Length, ColorF? Color);
