using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Native;

/// <summary>The system clipboard as the native services see it; the window host may supply the desktop's.</summary>
public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

/// <summary>A clipboard that lives in the process; used until a host provides the desktop's.</summary>
public sealed class InMemoryClipboard : IClipboard
{
    string? text;
    public string? GetText() => text;
    public void SetText(string value) => text = value;
}

/// <summary>The host's desktop clipboard as the native services see it.</summary>
internal sealed class DesktopClipboardAdapter(ISystemClipboard desktop) : IClipboard
{
    public string? GetText() => desktop.GetText();
    public void SetText(string value) => desktop.SetText(value);
}
