namespace Brumora.Platform.Input;

/// <summary>One key press of a frame; <paramref name="TypedBefore"/> characters of the frame's typing came before it.</summary>
public readonly record struct KeyPress(Key Key, int TypedBefore);
