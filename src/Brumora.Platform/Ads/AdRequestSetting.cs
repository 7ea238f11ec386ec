namespace Brumora.Platform.Ads;

/// <summary>One setting of an ad request, as the builder was given it.</summary>
public readonly record struct AdRequestSetting(string Name, string Value)
{
    public const string TestDevice = "test device";
    public const string Keyword = "keyword";
    public const string Gender = "gender";
    public const string Birthday = "date of birth";
    public const string ChildDirected = "child-directed treatment";
    public const string Extra = "extra";

    public override string ToString() => $"{Name}: {Value}";
}
