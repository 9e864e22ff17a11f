namespace Baraholka.App.UI;

/// The interface's short sounds, by what they answer.
public enum InterfaceSound
{
    Click,
    Tab,
    Whoosh,
    Alert,
}
