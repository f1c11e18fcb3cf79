namespace Scanstage.Worlds;

/// <summary>A world file that cannot be opened; the message is one line naming the file and what is wrong.</summary>
public sealed class WorldFileException : Exception
{
    public WorldFileException(string message) : base(message) { }

    public WorldFileException(string message, Exception inner) : base(message, inner) { }
}
