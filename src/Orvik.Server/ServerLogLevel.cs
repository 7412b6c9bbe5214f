/*
 * Severities ServerLogger hands to its sink; WriteConsole sends Info to standard output, the rest
 * to standard error.
 */
namespace Orvik.Server;

public enum ServerLogLevel
{
    Info,
    Warning,
    Error,
}
