namespace Baraholka.App.Server;

/// Where the game account login stands.
public enum LoginStatus
{
    Idle = 0,
    WaitLogin = 1,
    CompleteLogin = 2,
    FailLogin = 3,
}
