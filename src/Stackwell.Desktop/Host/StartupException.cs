using Microsoft.Xna.Framework.Graphics;

namespace Stackwell.Desktop.Host;

/// <summary>A step of start-up that failed, named for the player (the cause is kept inside).</summary>
public sealed class StartupException : Exception
{
    public StartupException()
    {
    }

    public StartupException(string message)
        : base(message)
    {
    }

    public StartupException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>One line naming what failed and why.</summary>
    public static string Describe(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        string line = ex switch
        {
            StartupException { InnerException: { } cause } s => $"{s.Message}: {cause.GetType().Name}: {cause.Message}",
            StartupException s => s.Message,
            NoSuitableGraphicsDeviceException => "no OpenGL graphics device: " + ex.Message,
            _ => $"{ex.GetType().Name}: {ex.Message}",
        };
        return string.Join(' ', line.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }
}
