namespace Dashguard.Core;

/// <summary>
/// Marks a field that an object from a pool keeps from its last life instead of getting back its
/// value as built: a buffer whose contents the component rewrites before every use.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeepOnReuseAttribute : Attribute { }
