namespace Dashguard.Core;

/// <summary>
/// One step of a <see cref="Steps{TState}"/> routine: does what comes before the next wait and
/// returns that wait, or null when the routine is over. <paramref name="step"/> counts from 0 (the
/// step run as the routine starts); the state is the routine's own, kept from step to step.
/// </summary>
public delegate Wait? Step<TState>(ref TState state, int step);
