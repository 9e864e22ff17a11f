using System.Runtime.Versioning;
using System.Security.AccessControl;
using System.Security.Principal;

namespace Baraholka.App.Platform;

/// The Windows form of mode 0700 and 0600: an access list that lets the current user alone in,
/// with nothing inherited from the parent folder (which under a profile also lets in SYSTEM and
/// the administrators, and elsewhere may let in everyone). Files made in a folder made so inherit
/// its list, so the local server's store and the logs are owner-only too.
[SupportedOSPlatform("windows")]
internal static class OwnerOnlyAcl
{
    public static void CreateFolder(string folder)
    {
        var security = new DirectorySecurity();
        security.SetAccessRuleProtection(isProtected: true, preserveInheritance: false);
        security.SetOwner(CurrentUser);
        security.AddAccessRule(new FileSystemAccessRule(
            CurrentUser,
            FileSystemRights.FullControl,
            InheritanceFlags.ContainerInherit | InheritanceFlags.ObjectInherit,
            PropagationFlags.None,
            AccessControlType.Allow));
        new DirectoryInfo(folder).Create(security);
    }

    /// A new file, owner-only from the moment it exists; fails if the path exists.
    public static FileStream CreateFile(string path)
    {
        var security = new FileSecurity();
        security.SetAccessRuleProtection(isProtected: true, preserveInheritance: false);
        security.SetOwner(CurrentUser);
        security.AddAccessRule(new FileSystemAccessRule(CurrentUser, FileSystemRights.FullControl, AccessControlType.Allow));
        return new FileInfo(path).Create(FileMode.CreateNew, FileSystemRights.Write | FileSystemRights.Synchronize, FileShare.None, 4096, FileOptions.None, security);
    }

    private static SecurityIdentifier CurrentUser
    {
        get
        {
            using var identity = WindowsIdentity.GetCurrent();
            return identity.User ?? throw new InvalidOperationException("The current user has no security identifier");
        }
    }
}
