namespace Baraholka.Engine.UI;

/// Turns the text a builder set (the interface's own words, in its source language) into the
/// words the reader's language uses. A text that is not translatable (what a user typed or a
/// server sent) never goes through it. Given to the loop with <see cref="Scene.GameLoop.SetTranslator"/>.
public interface ITextTranslator
{
    /// The text in the reader's language; the text itself when the translator knows no other.
    string Translate(string text);
}
