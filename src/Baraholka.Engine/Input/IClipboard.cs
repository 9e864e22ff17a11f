/*
 * Lets engine code read and replace clipboard text through any backend.
 */
namespace Baraholka.Engine.Input;

public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
