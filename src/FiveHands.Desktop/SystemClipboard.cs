namespace FiveHands.Desktop;

/// <summary>The system clipboard as the engine's text inputs use it.</summary>
public sealed class SystemClipboard : FiveHands.Platform.IClipboard
{
    public string GetText() => SdlNative.GetText();
    public void SetText(string text) => SdlNative.SetText(text);
}
