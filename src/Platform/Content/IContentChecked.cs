namespace Hexmarch.Platform.Content;

/// <summary>
/// A component that can tell, once the loader has set its fields, which of them hold values it cannot
/// work with. Each fault is one content error of the template, like a field the loader could not read.
/// </summary>
public interface IContentChecked
{
    /// <summary>The fields (by name) whose values cannot be right, each with the reason.</summary>
    IEnumerable<(string Field, string Reason)> ContentFaults();
}
