namespace Baraholka.Engine.UI;

/// A focusable element that Enter acts on while it holds the focus (a button clicks).
public interface ISubmitHandler
{
    void OnSubmit();
}
