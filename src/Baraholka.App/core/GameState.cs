namespace Baraholka.App.Core;

/// The start-up states; the numbers are fixed.
public enum GameState
{
    ConnectToServer = 0,
    SuccessfulConnection = 1,
    ConnectionError = 2,
    LoadLocalData = 3,
    LoadLocalDataSuccessful = 4,
    Game = 5,
}
