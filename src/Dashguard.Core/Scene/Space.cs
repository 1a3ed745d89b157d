/*
 * Picks whose axes Transform.Translate and Rotate use.
 */
namespace Dashguard.Core;

/// <summary>
/// Both methods treat any value but Self as World.
/// </summary>
public enum Space { Self, World }
