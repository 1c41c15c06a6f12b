namespace Shell.Net;

/// <summary>Receives a game client's new state, on the main thread.</summary>
public delegate void GameSessionStateChanged(GameSessionState state);
