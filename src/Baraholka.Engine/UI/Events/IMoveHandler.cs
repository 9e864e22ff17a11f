namespace Baraholka.Engine.UI;

/// A focusable element that the arrow keys move through while it holds the focus (a grid moves
/// its focused cell): <paramref name="x"/> is -1 for left and 1 for right, <paramref name="y"/>
/// -1 for up and 1 for down.
public interface IMoveHandler
{
    void OnMove(int x, int y);
}
