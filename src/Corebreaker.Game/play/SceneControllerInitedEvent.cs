namespace Corebreaker.Game;

/// <summary>The scene controller <paramref name="CamController"/> has just filled its ammo queue.</summary>
public delegate void SceneControllerInitedEvent(CamScript CamController);
