namespace Tavimo.Game.Data;

/// <summary>
/// What the game-state manager needs of the play scene's game controller: its current score for
/// the piece draws and the snapshot of the play state into the saved record. The controller
/// publishes itself in <see cref="GameManager.gameplay"/> when it is created and withdraws
/// when it is destroyed, so the data layer never names the controller's class.
/// </summary>
public interface IPlaySnapshot
{
    /// <summary>The current game's score.</summary>
    SafeInt score { get; }

    /// <summary>Copies the play state into <see cref="GameManager.dataSave"/> without saving.</summary>
    void InitDataAndSave(bool isLose);
}
