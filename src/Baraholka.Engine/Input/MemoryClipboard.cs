namespace Baraholka.Engine.Input;

/// A clipboard of our own, for the headless host and tests.
public sealed class MemoryClipboard : IClipboard
{
    private string _text = string.Empty;

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? string.Empty;
}
