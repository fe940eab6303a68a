namespace External_Tools;

/// <summary>
/// A save image or save file that cannot be read as written. Thrown so the reader can drop the
/// whole read at once instead of loading half a progress.
/// </summary>
public class SaveReadException : Exception
{
    public SaveReadException()
    {
    }

    public SaveReadException(string message)
        : base(message)
    {
    }

    public SaveReadException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
