namespace SnapLoop.Platform.Core;

/// <summary>A component's failure, rethrown when the world is told to fail fast (tests).</summary>
public sealed class ComponentException : Exception
{
    public ComponentException()
    {
    }

    public ComponentException(string message)
        : base(message)
    {
    }

    public ComponentException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
