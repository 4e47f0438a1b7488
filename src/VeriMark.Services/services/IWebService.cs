namespace VeriMark.Platform;

public sealed record WebResponse(bool Success, int StatusCode, byte[]? Body, string? Error)
{
    public string? Text => Body == null ? null : System.Text.Encoding.UTF8.GetString(Body);
}

/// <summary>HTTPS GET with time-outs and size caps; the task completes in the background.</summary>
public interface IWebService
{
    Task<WebResponse> Get(string url, TimeSpan timeout, long maxBytes);
}
