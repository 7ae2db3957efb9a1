namespace Countersteer.Game.Balance.Content;

/// <summary>One thing wrong with the content: the file, the field path inside it, and what is wrong.</summary>
public sealed record AssetProblem(string File, string Field, string Message)
{
    public override string ToString() => Field.Length == 0 ? $"{File}: {Message}" : $"{File}: {Field}: {Message}";
}

/// <summary>The content could not be loaded; <see cref="Problems"/> says why, one line each.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string contentRoot, IReadOnlyList<AssetProblem> problems)
        : base($"The game data in {contentRoot} is broken ({problems.Count} problem(s)):{Environment.NewLine}" +
               string.Join(Environment.NewLine, problems))
    {
        ContentRoot = contentRoot;
        Problems = problems;
    }

    public ContentException() : base("The game data is broken.")
    {
        ContentRoot = "";
        Problems = [];
    }

    public ContentException(string message) : base(message)
    {
        ContentRoot = "";
        Problems = [];
    }

    public ContentException(string message, Exception inner) : base(message, inner)
    {
        ContentRoot = "";
        Problems = [];
    }

    public string ContentRoot { get; }

    public IReadOnlyList<AssetProblem> Problems { get; }
}
