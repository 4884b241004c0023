namespace Engine.Scene;

/// <summary>How serious a console message is.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The console log. Messages go to standard output (information) or standard error (warnings and errors) and to
/// <see cref="MessageLogged"/>, which tests use to fail on unexpected errors.
/// </summary>
public static class Log
{
    /// <summary>Raised for every message, after it was written.</summary>
    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>When false, nothing is written to the console (the event is still raised).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception with its type, message and stack as an error.</summary>
    public static void Exception(Exception e) => Write(LogLevel.Error, e.ToString());

    private static void Write(LogLevel level, string message)
    {
        if (WriteToConsole)
        {
            if (level == LogLevel.Info)
                Console.Out.WriteLine(message);
            else
                Console.Error.WriteLine(level == LogLevel.Error ? "error: " + message : "warning: " + message);
        }
        MessageLogged?.Invoke(level, message);
    }
}
