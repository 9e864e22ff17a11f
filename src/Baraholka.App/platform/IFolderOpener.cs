namespace Baraholka.App.Platform;

/// Shows a folder in the system's file manager.
public interface IFolderOpener
{
    /// True when the file manager took the folder; false when the folder does not exist or no
    /// file manager could be started, so the caller can leave the path to be copied.
    Task<bool> OpenFolderAsync(string folder);
}
