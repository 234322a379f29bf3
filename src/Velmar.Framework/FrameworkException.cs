namespace Velmar.Framework;

/// <summary>A misuse of the framework (unknown procedure, state change outside a running machine, ...).</summary>
public class FrameworkException : Exception
{
    public FrameworkException() { }
    public FrameworkException(string message) : base(message) { }
    public FrameworkException(string message, Exception innerException) : base(message, innerException) { }
}
