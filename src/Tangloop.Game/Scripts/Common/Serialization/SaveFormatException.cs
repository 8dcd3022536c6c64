namespace Tangloop.Game.Scripts.Common.Serialization;

/// <summary>The bytes are not a save file this build can read.</summary>
public sealed class SaveFormatException : Exception
{
    public SaveFormatException()
    {
    }

    public SaveFormatException(string message) : base(message)
    {
    }

    public SaveFormatException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
