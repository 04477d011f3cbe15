namespace _Project.Scripts;

/// <summary>The data asset of the tutorial's pages.</summary>
public sealed class DB_Tutorial
{
    /// <summary>The pages in order; the tutorial shows the first seven.</summary>
    public string[] contentText = [];
}
