/*
 * Selects how an Image is filled in part; None is its starting value.
 */
namespace Dashguard.Core;

public enum FillMethod { None, Horizontal, Vertical, Radial }
