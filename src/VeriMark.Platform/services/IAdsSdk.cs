namespace VeriMark.Platform;

/// <summary>The advertising SDK. Filled in by the ads work; the app reaches it only through here.</summary>
public interface IAdsSdk
{
}
