namespace Brumora.Desktop.Tests;

/// <summary>A table of window tests, skipped where <see cref="WindowFactAttribute"/> would skip one.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute(bool typesKeys = false) => Skip = WindowFactAttribute.SkipReason(typesKeys);
}
