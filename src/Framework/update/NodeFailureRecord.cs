namespace Tovrell;

/// <summary>
/// The content nodes one package has failed at since it last came through. A node has failed for the package once
/// <see cref="ErrorsPerNode"/> requests to it failed, the same count after which the boot screen moves on to the next
/// node; once every node has failed, retrying by itself would go round the nodes for ever, so the failure is the
/// player's to know. Only one package is followed: a failure of another package starts the record anew.
/// </summary>
internal sealed class NodeFailureRecord
{
    /// <summary>Failed requests after which a node counts as failed for the package.</summary>
    public const int ErrorsPerNode = 3;

    private readonly Dictionary<string, int> _errors = new(StringComparer.Ordinal);
    private string? _package;

    /// <summary>
    /// Counts one failed request of <paramref name="package"/> at <paramref name="node"/>. True when every node of
    /// <paramref name="nodes"/> and <paramref name="node"/> itself has now failed for it; the record is then cleared,
    /// so a retry the player asks for gets a full round of the nodes again.
    /// </summary>
    public bool CountAndCheckExhausted(string package, string node, IReadOnlyList<string>? nodes)
    {
        if (_package != package)
        {
            _errors.Clear();
            _package = package;
        }
        _errors[node] = _errors.GetValueOrDefault(node) + 1;
        if (_errors[node] < ErrorsPerNode) return false;
        if (nodes is not null)
            foreach (string other in nodes)
                if (_errors.GetValueOrDefault(other) < ErrorsPerNode) return false;
        Clear();
        return true;
    }

    /// <summary>The package came through (or the update was reset): its failures no longer count.</summary>
    public void Forget(string package)
    {
        if (_package == package) Clear();
    }

    public void Clear()
    {
        _errors.Clear();
        _package = null;
    }
}
