/*
 * Tags what a Wait waits for; NextFrame is zero, so a default Wait means the next frame.
 */
namespace Dashguard.Core;

enum WaitKind : byte { NextFrame, Seconds, Realtime, Until, While, Routine }
