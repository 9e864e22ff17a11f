using Baraholka.App.UI;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Server;

/// The account login window: a sliding window whose body the account view fills.
public sealed record AccountLoginWindow(WindowSelectItem Window, SceneObject Slot)
{
    /// Builds the window on the main window's layer for sliding windows, with a placeholder
    /// sentence in its body until the account view fills it.
    public static AccountLoginWindow Build(SceneObject windowLayer)
    {
        var window = SlidingWindow.Create(windowLayer, "WindowAccountLogin", "Игровой аккаунт", 0.6f);
        var slot = SlidingWindow.Body(window);
        var slotText = Widgets.Label(slot, "Placeholder", "Здесь будет вход в игровой аккаунт.", Theme.FontBody, Theme.TextSecondary);
        slotText.Transform.Stretch();
        slotText.Wrap = true;
        slot.AddComponent<PagePlaceholder>(c => c.Init(new PagePlaceholder.Parts(slotText.SceneObject)));
        return new AccountLoginWindow(window, slot);
    }
}
