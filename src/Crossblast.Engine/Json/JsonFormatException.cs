namespace Crossblast.Engine.Json;

/// <summary>Text that is not valid JSON for the type asked for; the message says where and why.</summary>
public sealed class JsonFormatException : FormatException
{
    /// <summary>Makes the error.</summary>
    public JsonFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
