namespace Dashguard.Core;

/// <summary>What a scene builder is given: the engine, to add the scene's root objects to.</summary>
public delegate void SceneBuilder(SceneContext scene);
