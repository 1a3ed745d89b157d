/*
 * Tells whether a Canvas is laid over the screen or placed in the world.
 */
namespace Dashguard.Core;

public enum CanvasMode { Screen, World }
