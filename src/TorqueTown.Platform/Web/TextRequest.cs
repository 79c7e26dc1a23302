namespace TorqueTown.Platform.Web;

/// <summary>A text fetched from an address (UTF-8).</summary>
public sealed class TextRequest : WebRequest
{
    private string _pendingText = "";

    internal TextRequest(string url) : base(url)
    {
    }

    /// <summary>The body of the answer, also for an error status; empty when the request failed.</summary>
    public string Text { get; private set; } = "";

    internal void SetResult(string text) => _pendingText = text;

    private protected override void Publish(bool succeeded) => Text = succeeded ? _pendingText : "";
}
