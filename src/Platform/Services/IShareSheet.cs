namespace Pellwyn.Platform;

/// <summary>What to share: a subject and a text.</summary>
public sealed class ShareRequest
{
    public string Subject { get; set; } = "";

    public string Text { get; set; } = "";
}

/// <summary>The system share sheet. The outcome of sharing is not reported.</summary>
public interface IShareSheet
{
    void Share(ShareRequest request);
}
