namespace Pellwyn.Platform;

public sealed class FakeShareSheet : IShareSheet
{
    private readonly List<(string Subject, string Text)> _shared = [];

    public IReadOnlyList<(string Subject, string Text)> Shared => _shared;

    public void Share(ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _shared.Add((request.Subject, request.Text));
    }

    /// <summary>Forgets what was shared so far, for a long run that reads it in batches.</summary>
    public void Clear() => _shared.Clear();
}
