namespace Baraholka.App.UI;

/// What a list, chart or panel shows in place of its content.
public enum ListState
{
    Content,
    Loading,
    Empty,
    Failed,
}
