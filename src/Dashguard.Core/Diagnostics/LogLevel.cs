/*
 * Sets a log line's prefix in Log, which counts only Warning and Error.
 */
namespace Dashguard.Core;

public enum LogLevel { Debug, Info, Warning, Error }
