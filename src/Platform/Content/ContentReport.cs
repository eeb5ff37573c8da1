namespace Hexmarch.Platform.Content;

/// <summary>What one load did: files read, templates registered, and every error line it logged.</summary>
public sealed class ContentReport
{
    private readonly List<string> _errors = new();
    private readonly List<string> _paths = new();

    /// <summary>Files whose text was read (a file that is not valid JSON still counts).</summary>
    public int FilesRead { get; internal set; }

    public int TemplatesRegistered => _paths.Count;

    /// <summary>Resource paths of the registered templates, in file order.</summary>
    public IReadOnlyList<string> RegisteredPaths => _paths;

    /// <summary>The error lines, exactly as written to the log.</summary>
    public IReadOnlyList<string> Errors => _errors;

    public bool Ok => _errors.Count == 0;

    /// <summary>Adds another load's files, templates and errors to this report.</summary>
    public void Merge(ContentReport other)
    {
        FilesRead += other.FilesRead;
        _paths.AddRange(other._paths);
        _errors.AddRange(other._errors);
    }

    internal void AddError(string line) => _errors.Add(line);

    internal void AddRegistered(string path) => _paths.Add(path);

    public override string ToString() =>
        "read " + FilesRead + " content file(s), registered " + TemplatesRegistered + " template(s), " + _errors.Count + " error(s)";
}
