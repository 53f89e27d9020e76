/*
 * Severity of a log entry; EngineLog.Write tags Warning and Error lines.
 */
namespace KvzTower.Engine;

public enum LogLevel { Info, Warning, Error }
