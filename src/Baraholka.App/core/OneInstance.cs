using Baraholka.Engine.Scene;

namespace Baraholka.App.Core;

/// The one-instance rule of the scene's controllers: the first live one becomes the instance, a
/// second removes its own object at once, and the instance is released when it is destroyed.
internal static class OneInstance
{
    /// True when <paramref name="self"/> became the instance; otherwise its object is destroyed.
    public static bool Register<T>(ref T? instance, T self) where T : Component
    {
        if (instance is not null && !instance.IsDestroyed && !ReferenceEquals(instance, self))
        {
            self.SceneObject.Destroy();
            return false;
        }

        instance = self;
        return true;
    }

    public static void Release<T>(ref T? instance, T self) where T : Component
    {
        if (ReferenceEquals(instance, self))
        {
            instance = null;
        }
    }
}
