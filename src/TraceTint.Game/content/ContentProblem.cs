namespace TraceTint.Game.Content;

/// <summary>One thing wrong with the content: the file (relative to the content folder), the element or entry in it, and the reason.</summary>
public sealed record ContentProblem(string file, string element, string reason)
{
    public override string ToString() => string.IsNullOrEmpty(element) ? $"{file}: {reason}" : $"{file}: {element}: {reason}";
}

/// <summary>Thrown inside the content readers to abandon one element or file; never leaves the loader.</summary>
internal sealed class ContentException(string element, string reason) : Exception(reason)
{
    public string Element { get; } = element;
}
