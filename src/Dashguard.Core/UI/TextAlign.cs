/*
 * Names where a Text is aligned in its rectangle; Text starts with Center.
 */
namespace Dashguard.Core;

public enum TextAlign { Left, Center, Right }
