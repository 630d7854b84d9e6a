namespace uniNetwork;

/// <summary>The session service's port and the initial size of the command buffers.</summary>
public static class Config
{
    public const int PORT = 62964;
    public const int MAX_MESSAGE_SIZE = 16384;
}
